using System.Collections;
using System.Text;
using Corvana.Engine;

namespace ApiManagement;

/// <summary>
/// The API client: fetches the application record and the project list from the content API, keeps the last
/// good copies in the persisted settings for offline starts, and hands over to <see cref="ContentManager"/>.
/// All operations are static; the state belongs to the game of the current thread (one per process in the app).
/// The persistent scene object "ApiManager" carries this behaviour type; it has no per-frame work.
/// </summary>
public sealed partial class ApiManager : Behaviour
{
    public const string ERR_SERVER_COMMUNICATION = "Something went wrong gathering information from the server, initialising offline.";
    public const string ERR_NETWORK_REQUIRED = "Our servers currently aren't reachable and there is no offline version we can fall back on.";

    /// <summary>The base64 text (standard alphabet) of the bundle identifier "com.corvanamedia.halvind".</summary>
    public static readonly string BUNDLE_ID = Convert.ToBase64String(Encoding.UTF8.GetBytes(BundleIdentifier));

    public const string BundleIdentifier = "com.corvanamedia.halvind";
    public const string APP_VERSION = "22";

    public const string API_APPINFO = "/apps/";
    public const string API_PROJECTS = "/projects/";
    public const string API_PROJECTS_HIT = "hit";

    /// <summary>Base URL of the content API path "/api", without a trailing "/"; a setting (the embedded server by default).</summary>
    public static string API_BASEURL
    {
        get => State.API_BASEURL;
        set => State.API_BASEURL = (value ?? "").TrimEnd('/');
    }

    /// <summary>The API access token; a setting, sent as a query value and never written into a log line.</summary>
    public static string ACCESS_TOKEN
    {
        get => State.ACCESS_TOKEN;
        set => State.ACCESS_TOKEN = value ?? "";
    }

    /// <summary>The persistent object "ApiManager" made by <see cref="Initialize"/>, or null.</summary>
    public static SceneObject? go => State.go;

    internal static ApiManagerState State => Game.Current.GetService(static g => new ApiManagerState(g.TryGetService<Corvana.ApiSettings>()));

    public static event ErrorOccurredEventHandler ErrorOccurred
    {
        add => EventSubscription.Add(ref State.ErrorOccurred, value);
        remove => EventSubscription.Remove(ref State.ErrorOccurred, value);
    }

    public static CompatMode GetCompatMode() => State.m_CompatMode;

    public static App getSelectedApp() => State.m_LoadedApplication;

    public static string getBundleId() => BUNDLE_ID;

    public static void setSelectedProject(Project project) => State.m_SelectedProject = project;

    public static Project getSelectedProject() => State.m_SelectedProject;

    /// <summary>The debug-content key of the persisted settings.</summary>
    public static string DebugKey => BUNDLE_ID + "_DEBUG";

    /// <summary>The key of the last project list fetched with the developer flag off (0) or on (1).</summary>
    /// <summary>The developer flag as stored: 1 when debug content is fetched, else 0.</summary>
    private static int DebugFlag => Settings.GetInt(DebugKey, 0) == 1 ? 1 : 0;

    internal static string ProjectListCopyKey(int debug) => API_PROJECTS + "fetched/" + (debug == 1 ? "debug" : "normal");

    internal static void handleError(string message) => CoreEvents.Raise(State.ErrorOccurred, message);

    /// <summary>
    /// The access token as a query value: escaped, so that a token with "&amp;", "#", "+" or "=" reaches the server as
    /// exactly that token (the server decodes it) and can never add parameters of its own.
    /// </summary>
    internal static string TokenQueryValue => Uri.EscapeDataString(State.ACCESS_TOKEN);

    /// <summary>Removes the access token (as it is, and as it travels in a query) from a text that is about to be logged.</summary>
    internal static string Redact(string text)
    {
        string token = State.ACCESS_TOKEN;
        if (token.Length == 0 || string.IsNullOrEmpty(text)) return text;
        text = text.Replace(token, "***", StringComparison.Ordinal);
        string escaped = Uri.EscapeDataString(token);
        return escaped == token ? text : text.Replace(escaped, "***", StringComparison.Ordinal);
    }

    private static string AppInfoUrlForLog => API_BASEURL + API_APPINFO + BUNDLE_ID + "?app_version=" + APP_VERSION;

    /// <summary>
    /// Seconds the start-up gives each catalogue request. The web stack itself never gives up, so a server that takes
    /// the request and never answers would keep the splash screen up for good: a request that runs out of time fails
    /// like any other, and the start goes on with the stored catalogue (or says that there is none).
    /// </summary>
    public static int CatalogueRequestTimeout
    {
        get => State.catalogueRequestTimeout;
        set => State.catalogueRequestTimeout = Math.Max(1, value);
    }

    /// <summary>The start-up: application record, project list, then the content manager's set-up (or the offline restore).</summary>
    public static IEnumerator Initialize()
    {
        var s = State;
        // Step 1: the persistent object, the forwarding of the content manager's errors, the application request.
        var obj = new SceneObject("ApiManager");
        obj.AddBehaviour<ApiManager>();
        obj.KeepAcrossLoads();
        s.go = obj;
        // A reset runs the start-up again: subscribe the forwarding once, not once per start.
        ContentManager.ErrorOccurred -= handleError;
        ContentManager.ErrorOccurred += handleError;

        WebRequest? appRequest = null, projectsRequest = null;
        try
        {
            appRequest = WebRequest.Get(API_BASEURL + API_APPINFO + BUNDLE_ID + "?app_version=" + APP_VERSION + "&access_token=" + TokenQueryValue);
            appRequest.Timeout = s.catalogueRequestTimeout;
            yield return SendUnlessOffline(appRequest);

            // Step 2: the application record.
            App? app = null;
            string? failure = NotSent(appRequest) ?? RequestFailure(appRequest);
            string appText = failure == null ? appRequest.Text ?? "" : "";
            if (failure == null && !JsonRecord.TryFromJson(appText, out app, out string? jsonError)) failure = jsonError;
            if (failure != null || app == null)
            {
                Log.Error(AppInfoUrlForLog + " produced " + Redact(failure ?? "no application record"));
                FailOnline();
                yield break;
            }
            s.m_LoadedApplication = app;
            Settings.SetString(API_APPINFO, appText);
            SaveSettings();

            int debug = DebugFlag;
            if (debug == 1) Log.Warning("Fetching debug content");
            projectsRequest = WebRequest.Get(ProjectsUrl(app, debug));
            projectsRequest.Timeout = s.catalogueRequestTimeout;
            yield return SendUnlessOffline(projectsRequest);

            // Step 3: the project list, applied over the application record.
            failure = NotSent(projectsRequest) ?? RequestFailure(projectsRequest);
            string projectsText = failure == null ? projectsRequest.Text ?? "" : "";
            if (failure == null && !JsonRecord.TryFromJsonOverwrite(projectsText, app, out string? overwriteError))
            {
                // Not part of the usual flow (a failed request logs nothing here): say why the list was refused.
                Log.Error(API_BASEURL + API_PROJECTS + app.id + "/" + APP_VERSION + " produced " + Redact(overwriteError ?? ""));
                failure = overwriteError;
            }
            if (failure != null)
            {
                FailOnline();
                yield break;
            }
            Log.Info(Redact(projectsText));
            s.startedWithProjects = projectsText;
            StoreProjectList(projectsText, app, debug);
            foreach (var p in app.projects)
                Log.Info(app.name + " contains " + p.name + " as " + p.status + ", highlighted is set to " + (p.highlighted ? "True" : "False"));
            ContentManager.Initialize();
        }
        finally
        {
            appRequest?.Dispose();
            projectsRequest?.Dispose();
        }
    }

    /// <summary>
    /// Keeps a project list the server gave as the copy for offline starts. What the last list fetched with the same
    /// developer flag used and this one does not goes from the device once the next manifest is in (a list fetched with
    /// the other flag lists other projects: those are not gone).
    /// </summary>
    private static void StoreProjectList(string projectsText, App listed, int debug)
    {
        string copyKey = ProjectListCopyKey(debug);
        if (Settings.HasKey(copyKey)) ContentManager.NoteDroppedContent(Settings.GetString(copyKey, ""), listed);
        Settings.SetString(API_PROJECTS, projectsText);
        Settings.SetString(copyKey, projectsText);
        SaveSettings();
    }

    private static string ProjectsUrl(App app, int debug) =>
        API_BASEURL + API_PROJECTS + app.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + APP_VERSION + "?access_token=" + TokenQueryValue
        + (debug == 1 ? "&debug=true;" : "");

    /// <summary>
    /// Asks the content API whether <paramref name="project"/> is still in the application's project list (with the
    /// developer flag as it is now): <paramref name="answer"/> gets true or false, or null when the list cannot be had
    /// (no network, a server error, an answer that is no list). Changes nothing of the loaded catalogue; a list without
    /// the project becomes the stored copy, so an offline start before the next online one does not offer it again.
    /// </summary>
    public static IEnumerator IsStillListed(Project project, Action<bool?> answer)
    {
        var app = State.m_LoadedApplication;
        int debug = DebugFlag;
        using var request = WebRequest.Get(ProjectsUrl(app, debug));
        request.Timeout = 10;
        yield return SendUnlessOffline(request);
        string? failure = NotSent(request) ?? RequestFailure(request);
        var fresh = new App();
        if (failure == null && !JsonRecord.TryFromJsonOverwrite(request.Text ?? "", fresh, out string? error)) failure = error;
        if (failure != null)
        {
            Log.Warning("Could not ask the server whether " + project.name + " is still listed: " + Redact(failure));
            answer(null);
            yield break;
        }
        bool listed = fresh.projects.Any(p => p.id == project.id);
        if (!listed) StoreProjectList(request.Text ?? "", fresh, debug);
        State.lastAskedProjects = request.Text ?? "";
        answer(listed);
    }

    /// <summary>
    /// Whether the project list that <see cref="IsStillListed"/> fetched last differs from the one this run started
    /// with (fetched, or the stored copy of an offline start): the catalogue was published anew since, so files that
    /// no longer match it are an update, not damage. False when nothing was fetched.
    /// </summary>
    public static bool CatalogueChangedSinceStart()
    {
        var s = State;
        return s.startedWithProjects.Length > 0 && s.lastAskedProjects.Length > 0 && s.startedWithProjects != s.lastAskedProjects;
    }

    private static void FailOnline()
    {
        handleError(ERR_SERVER_COMMUNICATION);
        DestroyObject();
        initializeOffline();
    }

    private static void DestroyObject()
    {
        var s = State;
        if (s.go != null && !s.go.IsDestroyed) SceneObject.Destroy(s.go);
        s.go = null;
    }

    /// <summary>The text of a request that was not sent because the device has no network.</summary>
    internal const string NoNetworkError = "No network connection";

    /// <summary>
    /// Sends the request; when the device cannot reach its address (no network at all, or pretended with --network none)
    /// it fails at once as a network error instead, as it would on a phone. A server on this machine is reachable over
    /// loopback whenever the network is not forced off.
    /// </summary>
    internal static object SendUnlessOffline(WebRequest request)
    {
        if (Device.ReachabilityFor(request.Url) != NetworkReachability.NotReachable) return request.Send();
        request.Abort();
        State.unsent.Add(request);
        // Like a request that failed on the way, the task goes on in the next frame, not within this call.
        return Wait.Frames(1);
    }

    /// <summary>The failure text of a request that <see cref="SendUnlessOffline"/> did not send, or null.</summary>
    internal static string? NotSent(WebRequest request) => State.unsent.Remove(request) ? NoNetworkError : null;

    /// <summary>The failure text of a finished request (network error or HTTP error status), or null when it succeeded.</summary>
    private static string? RequestFailure(WebRequest request)
    {
        if (!request.IsDone) return "the request did not finish";
        if (request.IsNetworkError || request.IsHttpError)
            return string.IsNullOrEmpty(request.Error) ? "HTTP " + request.ResponseCode : request.Error;
        return null;
    }

    private static void SaveSettings()
    {
        try { Settings.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings not saved: " + ex.Message);
        }
    }

    /// <summary>The offline restore: the last stored application record and project list, then the offline set-up.</summary>
    internal static void initializeOffline()
    {
        string appText = Settings.GetString(API_APPINFO, "");
        string projectsText = Settings.GetString(API_PROJECTS, "");
        if (string.IsNullOrEmpty(appText) || string.IsNullOrEmpty(projectsText))
        {
            handleError(ERR_NETWORK_REQUIRED);
            return;
        }
        if (!JsonRecord.TryFromJson<App>(appText, out var app, out string? error) || app == null || !JsonRecord.TryFromJsonOverwrite(projectsText, app, out error))
        {
            Log.Error("The stored catalogue (\"/apps/\" and \"/projects/\" in " + Game.Current.Settings.Path + ") cannot be read: " + Redact(error ?? ""));
            handleError(ERR_NETWORK_REQUIRED);
            return;
        }
        State.m_LoadedApplication = app;
        State.startedWithProjects = projectsText;
        ContentManager.InitializeOffline();
    }

}

/// <summary>The per-game state behind <see cref="ApiManager"/>'s static operations.</summary>
internal sealed class ApiManagerState
{
    /// <summary>Takes the API base URL and token from the settings the app resolved at start (the embedded server by default).</summary>
    public ApiManagerState(Corvana.ApiSettings? settings)
    {
        if (settings == null) return;
        API_BASEURL = settings.ApiBaseUrl.TrimEnd('/');
        ACCESS_TOKEN = settings.AccessToken;
    }

    public SceneObject? go;
    public CompatMode m_CompatMode = CompatMode.Trigger;
    public ErrorOccurredEventHandler? ErrorOccurred;
    public string API_BASEURL = "";
    public string ACCESS_TOKEN = "";
    public int catalogueRequestTimeout = 20;
    /// <summary>The project list this run started with (fetched, or the stored copy), and the last one fetched since.</summary>
    public string startedWithProjects = "";
    public string lastAskedProjects = "";
    public App m_LoadedApplication = new();
    public Project m_SelectedProject = new();
    /// <summary>Requests not sent because the device had no network.</summary>
    public readonly HashSet<WebRequest> unsent = new(ReferenceEqualityComparer.Instance);
}
