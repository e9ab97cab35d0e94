namespace ApiManagement;

/// <summary>The device compatibility mode.</summary>
public enum CompatMode
{
    Trigger = 0,
    Plane = 1,
}
