namespace Game;

/// <summary>Sways the camera holder in a figure-eight while the player walks or runs, slower and smaller standing; lying down it holds still.</summary>
public class CameraBob : FigureEightBob
{
    protected override bool HeldStill(FPScontroller motor) => motor.prone;
}
