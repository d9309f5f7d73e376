using System.Collections;
using System.Security.Cryptography;
using System.Text;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Online;

/// <summary>
/// Geolocation and device identity: at every boot asks the geolocation service for the player's
/// country and currency (kept as the first ever received and as the latest), and on the first boot
/// derives the device identifier and stores it for good.
/// </summary>
public sealed class InitIP : Component
{
    /// <summary>The wireless interface's hardware address, the last source of the identifier.</summary>
    public const string AddressFile = "/sys/class/net/wlan0/address";

    /// <summary>Stands in for the address when the file cannot be read.</summary>
    public const string NoAddress = "00000000000000000000000000000000";

    public static InitIP? Instance => Singleton<InitIP>.Instance;

    /// <summary>The country of the latest reply; empty until one arrives.</summary>
    public string country_name = "";

    /// <summary>The currency of the latest reply; empty until one arrives.</summary>
    public string currency = "";

    public IpApiData IpApiData = new();

    private bool started;

    public override void Awake() => Singleton<InitIP>.Claim(this);

    /// <summary>Starts the geolocation request, then makes the device identifier if the profile has none.</summary>
    public void FakeStart()
    {
        if (started || Instance != this) return;
        started = true;
        StartCoroutine(SetCountry());
        var prefs = Runtime.GetService<PrefStore>();
        if (!prefs.HasKey(ProfileKeys.DataUser_DeviceID))
        {
            prefs.SetString(ProfileKeys.DataUser_DeviceID, generateDeviceUniqueIdentifier(false));
            Log.Info("DeviceID - " + prefs.GetString(ProfileKeys.DataUser_DeviceID));
        }
    }

    /// <summary>Asks the geolocation service once and keeps the country and currency it names.</summary>
    public IEnumerator SetCountry()
    {
        var geo = Runtime.TryGetService<IGeolocation>();
        Task<HttpGetResult> request;
        if (geo == null) request = Task.FromResult(HttpGetResult.Unreachable("no geolocation service"));
        else
        {
            try { request = geo.Lookup(); }
            catch (Exception e) { request = Task.FromResult(HttpGetResult.Unreachable(e.Message)); }
        }
        yield return request;

        var reply = request.IsCompletedSuccessfully ? request.Result : HttpGetResult.Unreachable(request.Exception?.GetBaseException().Message ?? "cancelled");
        if (reply.Body.Length == 0)
        {
            Log.Error("IP - no geolocation answer: " + (reply.Error.Length > 0 ? reply.Error : "empty body"));
            yield break;
        }
        if (!JsonUtility.TryRead(reply.Body, IpApiData.Read, out var data, out var error))
        {
            Log.Error("IP - the geolocation answer cannot be read: " + error);
            yield break;
        }
        IpApiData = data!;
        country_name = data!.country_name;
        currency = data.currency;

        var prefs = Runtime.GetService<PrefStore>();
        if (!prefs.HasKey(ProfileKeys.Data_Country) && country_name.Length > 0) prefs.SetString(ProfileKeys.Data_Country, country_name);
        if (!prefs.HasKey(ProfileKeys.Data_Country_Currency) && currency.Length > 0) prefs.SetString(ProfileKeys.Data_Country_Currency, currency);
        prefs.SetString(ProfileKeys.Data_Country_Duplicate, country_name);
        prefs.SetString(ProfileKeys.Data_Country_Currency_Duplicate, currency);
        Log.Info("IP - country " + country_name + ", currency " + currency);
    }

    /// <summary>
    /// The device identifier: the telephony id, or when that call fails the secure-settings id;
    /// when still empty the wireless address without its colons (32 zeros if unreadable); hashed.
    /// The game always passes false; both forms take the same steps here.
    /// </summary>
    public static string generateDeviceUniqueIdentifier(bool oldBehavior)
    {
        _ = oldBehavior;
        var bridge = Runtime.CurrentOrNull?.TryGetService<IDeviceBridge>();
        string? id = null;
        // A call that fails falls through to the next source. Without the platform both fail,
        // which the first step alone would not absorb.
        if (bridge == null || !bridge.TryGetDeviceId(out id))
        {
            id = null;
            if (bridge == null || !bridge.TryGetSecureAndroidId(out id)) id = null;
        }
        id ??= "";
        if (id.Length == 0)
            id = bridge != null && bridge.TryReadFirstLine(AddressFile, out var line) ? line.Replace(":", "", StringComparison.Ordinal) : NoAddress;
        return getMd5Hash(id);
    }

    /// <summary>The MD5 digest of the UTF-8 bytes in lower-case hex (32 characters); empty for empty input.</summary>
    public static string getMd5Hash(string input)
    {
        if (string.IsNullOrEmpty(input)) return "";
#pragma warning disable CA5351 // The device id the service knows is this digest: a name, not a secret.
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
#pragma warning restore CA5351
    }
}
