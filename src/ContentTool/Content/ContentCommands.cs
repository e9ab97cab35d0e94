namespace Corvana.ContentTool;

/// <summary>Building and publishing editions.</summary>
public static class ContentCommands
{
    public static int Build(string[] args) => throw new ToolException("the build command is not built yet.");
    public static int Publish(string[] args) => throw new ToolException("the publish command is not built yet.");
}
