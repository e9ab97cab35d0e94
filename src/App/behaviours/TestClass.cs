using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>A plain record of sample values (not a behaviour).</summary>
public class TestClass
{
    public string myString = "";
    public SceneObject? go;
    public string go_id = "";
    public Vector3 somePosition;
    public Color color;
    public int[] myArray = [2, 43, 12];
}
