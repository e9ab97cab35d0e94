using Corvana.Engine;

namespace Corvana;

/// <summary>An empty behaviour that scenes carry; it does nothing.</summary>
// (Its file is not "PlayVideo.cs": the build treats names that differ only in case as one file, and "Playvideo.cs" holds the tap-to-play behaviour.)
public class PlayVideo : Behaviour;
