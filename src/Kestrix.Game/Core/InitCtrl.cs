namespace Kestrix.Game.Core;

using Kestrix.Engine;
using Kestrix.Game.Data;

/// <summary>
/// Sets the scene up once the configuration is in: picks sky and music, and shows the next owned
/// backdrop in turn (the index survives reloads and wraps to the first).
/// </summary>
public sealed class InitCtrl : Component, IEvtHandle
{
    public const int FirstBgItemId = 10001;

    public GameObject[] BGs = Array.Empty<GameObject>();
    public static int bgIdx = -1;
    public SkyMaterial[] skyboxes = Array.Empty<SkyMaterial>();
    public AudioClip[] audioClips = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    public SkyRenderer? skybox;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_SceneInited) OnSceneInited();
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    private void OnSceneInited()
    {
        // Wiping saves is for development runs only, never for players.
        if (Application.IsDevelopmentRun)
        {
            Prefs.DeleteAll();
            Prefs.Save();
            Debug.Log("清理所有本地存储");
        }

        FilterOwnedBackdrops();

        if (skyboxes.Length > 0 && skybox is not null) skybox.material = skyboxes[RandomIndex(skyboxes.Length)];
        if (audioClips.Length > 0 && audioSource is not null)
        {
            audioSource.clip = audioClips[RandomIndex(audioClips.Length)];
            audioSource.Play();
        }

        if (BGs.Length == 0) return;
        if (bgIdx < 0) bgIdx = RandomIndex(BGs.Length);
        else if (bgIdx < BGs.Length) EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_Common_Reset2NewBG, ""));
        else bgIdx = 0;
        BGs[bgIdx].SetActive(true);
        bgIdx++;
    }

    /// <summary>Keeps the owned backdrops in order; with none owned, the first one stays.</summary>
    private void FilterOwnedBackdrops()
    {
        var bag = PlayerBag.instance;
        var owned = new List<GameObject>(BGs.Length);
        for (int i = 0; i < BGs.Length; i++)
        {
            string id = (FirstBgItemId + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (BGs[i] is not null && bag is not null && bag.Has(id)) owned.Add(BGs[i]);
        }
        if (owned.Count == 0 && BGs.Length > 0 && BGs[0] is not null) owned.Add(BGs[0]);
        BGs = owned.ToArray();
    }

    private static int RandomIndex(int count) => Rand.Index(count, 0.001f);
}
