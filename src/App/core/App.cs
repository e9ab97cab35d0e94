namespace ApiManagement;

/// <summary>The application record of the content API: one per run, held by <see cref="ApiManager"/>.</summary>
public class App
{
    public int id;
    public string name = "";
    /// <summary>Host (and path prefix) of the storage host serving this application's files.</summary>
    public string bucketname = "";
    public string infotext = "";
    public Content content = new();
    public List<Project> projects = new();
}
