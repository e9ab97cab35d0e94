namespace Corvana;

/// <summary>The way a flag's waves run; any other value means no direction is set.</summary>
public enum WaveMode
{
    RightToLeft = 1,
    LeftToRight = 2,
}
