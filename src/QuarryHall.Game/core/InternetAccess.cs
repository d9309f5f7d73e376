using System.Collections;
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Core;

/// <summary>
/// The first component of the game: it probes the network, keeps the connectivity flag the
/// producing screens obey, blocks the game behind the offline popup while offline, and on the
/// first success starts the online services and fades into the game scene.
/// </summary>
public sealed class InternetAccess : Component
{
    public sealed class Flags
    {
        public bool Internet;
    }

    public static InternetAccess? Instance => Singleton<InternetAccess>.Instance;

    /// <summary>The connectivity flag; false until the first successful probe.</summary>
    public static bool Internet
    {
        get => RunStatic<Flags>.Value.Internet;
        set => RunStatic<Flags>.Value.Internet = value;
    }

    public GameObject PopupNoInternet = null!;
    public GameObject PoppupLoading = null!;
    public GameObject Button = null!;
    public string[] uris = Array.Empty<string>();
    public bool Init;
    public bool NormalMode = true;

    // The scene fade's settings live on the same object.
    public string SceneName = "Game";
    public float FadeDuration = 1f;
    public Color32 FadeColor = Color32.Black;

    private IHttpGet? http;
    private bool retried;

    public override void Awake()
    {
        if (!Singleton<InternetAccess>.Claim(this)) return;
        http = Runtime.TryGetService<IHttpGet>();
    }

    public override void Start()
    {
        if (Instance != this) return;
        if (NormalMode)
        {
            InvokeRepeating("CheckInternet", 0f, 5f, CheckInternet);
            return;
        }
        Internet = true;
        InitOther();
    }

    public override void OnDestroy() => CancelInvoke("CheckInternet");

    /// <summary>Starts one probe; each reports on its own, so a slow one may land after a later one.</summary>
    public void CheckInternet() => StartCoroutine(TestConnection(OnResult));

    /// <summary>Probes the addresses in order and reports whether any answered with success.</summary>
    public IEnumerator TestConnection(Action<bool> callback)
    {
        foreach (var uri in uris)
        {
            var request = http == null ? Task.FromResult(HttpGetResult.Unreachable("No HTTP client")) : Get(uri);
            yield return request;
            var result = request.IsCompletedSuccessfully ? request.Result : HttpGetResult.Unreachable(request.Exception?.GetBaseException().Message ?? "Cancelled");
            Log.Info("[InternetAccess] - URI: " + uri + " Network Error: " + (result.NetworkError ? "True" : "False"));
            if (result.Success)
            {
                callback(true);
                yield break;
            }
            Log.Info(result.Error);
        }
        callback(false);
    }

    private Task<HttpGetResult> Get(string uri)
    {
        try { return http!.Get(uri); }
        catch (Exception e) { return Task.FromResult(HttpGetResult.Unreachable(e.Message)); }
    }

    private void OnResult(bool online)
    {
        if (online)
        {
            PopupNoInternet.SetActive(false);
            Internet = true;
            // A slow probe can succeed after a later one failed and stopped the checks: pick them up
            // again, or the connection would go untested for the rest of the run.
            if (NormalMode && !IsInvoking("CheckInternet"))
            {
                Button.SetActive(false);
                var period = retried ? 3f : 5f;
                InvokeRepeating("CheckInternet", period, period, CheckInternet);
            }
            if (!Init)
            {
                Init = true;
                InitOther();
            }
            return;
        }
        // Over whatever scene is up now.
        gameObject.BringToFront();
        PopupNoInternet.SetActive(true);
        Internet = false;
        Button.SetActive(true);
        CancelInvoke("CheckInternet");
    }

    /// <summary>The retry button: probes again, every 3 s from now on.</summary>
    public void LoadSceneAgain()
    {
        retried = true;
        Button.SetActive(false);
        InvokeRepeating("CheckInternet", 3f, 3f, CheckInternet);
    }

    private void InitOther()
    {
        Log.Info("IAccess - InitOther");
        InitIP.Instance?.FakeStart();
        AppRemoteConfig.Instance?.FakeStart();
        InitAds.Instance?.FakeStart();
        InitSkyvault.Instance?.FakeStart();
        StartCoroutine(Loading());
    }

    private IEnumerator Loading()
    {
        yield return new WaitForSeconds(1.5f);
        for (int i = 1; i <= 2 && i < PoppupLoading.ChildCount; i++)
        {
            var anim = PoppupLoading.GetChild(i).GetComponent<Animation>();
            if (anim != null)
            {
                anim.Stop();
                anim.enabled = false;
            }
        }
        if (!Runtime.HasScene(SceneName))
        {
            Log.Error("[InternetAccess] - no scene named " + SceneName);
            yield return new WaitForSecondsRealtime(2f);
            PoppupLoading.SetActive(false);
            yield break;
        }
        var fade = SceneFade.Fade(Runtime, SceneName, FadeDuration, FadeColor);
        // Gone the moment the fade covers the screen: the game fades in without the loading screen over it.
        yield return new WaitUntil(() => fade.Covered);
        PoppupLoading.SetActive(false);
    }
}
