namespace Game;

/// <summary>Sways the weapon holder in a figure-eight while the player moves; the weapon shrinks it while aiming.</summary>
public class WalkSway : FigureEightBob;
