namespace Corvana;

/// <summary>Plays the transparent video template's plane while its target is seen and pauses it when lost.</summary>
public class TransparentVideoTrackableEventHandler : VideoTargetEventHandler;
