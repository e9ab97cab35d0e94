namespace Corvana;

/// <summary>Plays the regular video template's plane while its target is seen and pauses it when lost.</summary>
public class RegularVideoTrackableEventHandler : VideoTargetEventHandler;
