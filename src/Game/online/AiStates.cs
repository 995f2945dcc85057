namespace Game;

/// <summary>The networked enemy's state: wandering, chasing and attacking, or reacting to a hit (nothing runs).</summary>
public enum AiStates { Idle = 0, Attack = 1, nul = 2 }
