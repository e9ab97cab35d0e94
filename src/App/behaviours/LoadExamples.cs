using Corvana.Engine;

namespace Corvana;

/// <summary>Loads a scene by name, replacing the current one (for buttons).</summary>
public class LoadExamples : Behaviour
{
    public void LoadExample(string level) => SceneManager.LoadScene(level);
}
