using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Reports video views to the ledger API: a small JSON record naming the video and its band, the device's location
/// and the time, posted as raw UTF-8. Scenes bind <see cref="OnLogVideo"/> to the events of their video surfaces;
/// the behaviour also reports its test player every 5 seconds.
/// </summary>
public sealed class BlockchainApiManager : Behaviour
{
    public static string SOURCE_TAG = "source";
    public static string GPS_TAG = "gpsCords";
    public static string IP_TAG = "ipAddress";
    public static string TIME_TAG = "timeStamp";
    public static string VID_TAG = "video";
    public static string BAND_TAG = "band";

    /// <summary>Base URL of the ledger API.</summary>
    public string m_APIEndpoint = "";
    /// <summary>Path appended to the base URL in normal mode.</summary>
    public string m_APIPostSuffix = "";
    /// <summary>Path appended in development mode.</summary>
    public string m_APIPostSuffixDev = "";
    /// <summary>The player (any behaviour on the player's object) that the test loop reports.</summary>
    public Behaviour? m_DebugPlayer;
    /// <summary>Development mode: posts go to the development path.</summary>
    public bool m_DebugEnabled;

    /// <summary>Seconds between two reports of the test loop.</summary>
    public const float TestInterval = 5f;

    protected override void OnStart() => StartTask(TestLoop());

    private IEnumerator TestLoop()
    {
        Game.Current.Device.StartLocation();
        yield return null;
        while (true)
        {
            if (!OnLogVideo(m_DebugPlayer)) yield break;
            yield return Wait.Seconds(TestInterval);
        }
    }

    /// <summary>Reports one view of the given video player; false when it cannot be reported (no player, or no <see cref="HalvindVideo"/> on its object).</summary>
    public bool OnLogVideo(Behaviour? player)
    {
        string suffix = m_DebugEnabled ? m_APIPostSuffixDev : m_APIPostSuffix;
        Log.Info("onlogvideo");
        var video = player == null || player.IsDestroyed ? null : player.Object.GetBehaviour<HalvindVideo>();
        if (video == null)
        {
            Log.Warning("Not reporting the view: " + (player == null ? "no video player is set" : "\"" + player.Object.Name + "\" has no HalvindVideo"));
            return false;
        }
        string json = BuildRecord(video.VideoName, video.BandName);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Going to post data to {0}: {1}", suffix, json));
        var request = WebRequest.Post(m_APIEndpoint + suffix, Encoding.UTF8.GetBytes(json), "application/json");
        request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        StartTask(Send(request));
        return true;
    }

    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The view record as compact JSON, written by a JSON writer so that quotes and backslashes in names are escaped.</summary>
    public static string BuildRecord(string videoName, string bandName)
    {
        var device = Game.Current.Device;
        string longitude = "NA", latitude = "NA";
        if (device.LocationEnabledByUser && device.LocationStatus == LocationServiceStatus.Running && device.LastLocation is { } fix)
        {
            longitude = PlainDecimal(fix.Longitude);
            latitude = PlainDecimal(fix.Latitude);
        }
        long seconds = (long)Math.Floor((device.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject(GPS_TAG);
            w.WriteString("long", longitude);
            w.WriteString("lat", latitude);
            w.WriteEndObject();
            w.WriteString(IP_TAG, "NA");
            w.WriteString(SOURCE_TAG, "ar");
            w.WriteNumber(TIME_TAG, seconds);
            w.WriteString(VID_TAG, videoName);
            w.WriteString(BAND_TAG, bandName);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// A coordinate as plain decimal text with every digit that round-trips ("0.00001", "-12.5"), never in exponent
    /// form ("1E-05"), which a ledger reading decimal degrees would not take.
    /// </summary>
    public static string PlainDecimal(double value)
    {
        if (!double.IsFinite(value)) return "NA";
        if (value == 0) return "0";
        string r = value.ToString("R", CultureInfo.InvariantCulture);
        int e = r.IndexOfAny(['E', 'e']);
        if (e < 0) return r;
        int exponent = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string mantissa = r[..e];
        bool negative = mantissa.StartsWith('-');
        if (negative) mantissa = mantissa[1..];
        int point = mantissa.IndexOf('.');
        string digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        int intDigits = (point < 0 ? mantissa.Length : point) + exponent;
        string text;
        if (intDigits <= 0) text = "0." + new string('0', -intDigits) + digits;
        else if (intDigits >= digits.Length) text = digits + new string('0', intDigits - digits.Length);
        else text = digits[..intDigits] + "." + digits[intDigits..];
        text = text.TrimStart('0');
        if (text.Length == 0 || text[0] == '.') text = "0" + text;
        if (text.Contains('.')) text = text.TrimEnd('0').TrimEnd('.');
        return (negative && text != "0" ? "-" : "") + text;
    }

    private static IEnumerator Send(WebRequest request)
    {
        using (request)
        {
            yield return request.Send();
            string code = request.ResponseCode.ToString(CultureInfo.InvariantCulture);
            if (request.IsNetworkError || request.IsHttpError)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}: {1} produced {2}", code, request.Url, request.Error));
            else
                Log.Info(code + ": " + request.Url);
        }
    }
}
