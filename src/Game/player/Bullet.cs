using Platform;

namespace Game;

public class Bullet : Behaviour
{
    public int speed = 500;
    public float life = 3;
    public int damage = 20;
    public bool doDamage;
}
