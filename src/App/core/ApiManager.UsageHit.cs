using System.Collections;
using System.Globalization;
using Corvana.Engine;

namespace ApiManagement;

public sealed partial class ApiManager
{
    /// <summary>The time-out of a usage hit, in seconds.</summary>
    public const int HitTimeout = 5;

    /// <summary>
    /// Posts one usage hit for a confirmed download of <paramref name="proj"/>: fire and forget, the answer is not read,
    /// a failure is only logged. The caller starts the task and does not wait for it.
    /// </summary>
    public static IEnumerator reportProjectDownload(Project proj)
    {
        var device = Game.Current.Device;
        var form = new List<KeyValuePair<string, string>>
        {
            new("projectid", proj.id.ToString(CultureInfo.InvariantCulture)),
            new("platform", device.PlatformName),
            new("version", APP_VERSION),
            new("osfamily", device.OperatingSystemFamily),
            new("os", device.OperatingSystemDescription),
            new("deviceid", device.DeviceUniqueIdentifier),
        };
        using var request = WebRequest.Post(API_BASEURL + API_PROJECTS + API_PROJECTS_HIT + "?access_token=" + TokenQueryValue, form);
        request.Timeout = HitTimeout;
        yield return SendUnlessOffline(request);
        string? notSent = NotSent(request);
        if (!request.IsDone || request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(API_BASEURL + API_PROJECTS + API_PROJECTS_HIT);
            string error = notSent
                ?? (string.IsNullOrEmpty(request.Error) ? "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture) : request.Error);
            Log.Error("Failed to send hit to server for " + proj.name + ", " + Redact(error));
        }
        else
        {
            Log.Info("Hit sent to server for " + proj.name);
        }
    }
}
