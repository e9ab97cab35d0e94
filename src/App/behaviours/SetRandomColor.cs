/*
 * Draws red, green and blue separately, keeps alpha at 1, and does nothing without an object that
 * carries a Light.
 */
using Corvana.Engine;

namespace Corvana;

/// <summary>Gives a light a random colour.</summary>
public class SetRandomColor : Behaviour
{
    public SceneObject? theLight;

    public void setLightColor()
    {
        var light = theLight?.GetBehaviour<Light>();
        if (light == null) return;
        float r = Rand.Value, g = Rand.Value, b = Rand.Value;
        light.Color = new Color(r, g, b, 1);
    }
}
