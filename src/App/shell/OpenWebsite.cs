using Corvana.Engine;

namespace Corvana;

/// <summary>A button that opens a web page with the operating system.</summary>
public sealed class OpenWebsite : Behaviour
{
    public string url = "";

    protected override void OnStart() => GetBehaviour<Button>()?.OnClick.AddListener(OpenURL);

    public void OpenURL() => Device.OpenUrl(url);
}
