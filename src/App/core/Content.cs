namespace ApiManagement;

/// <summary>The content version this build of the app uses.</summary>
public class Content
{
    public int id;
    public int versionnumber;
    /// <summary>Storage path prefix; the platform name is appended with no separator. Empty: no usable content.</summary>
    public string folder = "";
    public int app_id;
    public string created_at = "";
    public string updated_at = "";
    public string changelog = "";
}
