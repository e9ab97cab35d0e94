namespace Corvana.ContentTool;

/// <summary>The dataset compiler and the tracker evaluator.</summary>
public static class TrackingCommands
{
    public static int Dataset(string[] args) => throw new ToolException("the dataset command is not built yet.");
    public static int Track(string[] args) => throw new ToolException("the track command is not built yet.");
}
