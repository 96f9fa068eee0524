using _Client_.Scripts.Interfaces;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// An arrow sweeping over coloured sectors; its button plays a rewarded video and, when the video is watched, adds
/// what the sector under the resting arrow multiplies the battle's cash reward by (the reward itself was credited
/// kill by kill). Sweeping (a restart) -> stopped (the button) -> granted, or stopped again when the video is
/// hidden or fails, from where the button tries again at the same angle.
/// Awake -> PreInit; injection -> Init: listens to its button; every frame while sweeping: the arrow turns.
/// </summary>
public sealed class RewardRouletteView : BxView
{
    private const string Placement = "roulette";
    private const string CaptionKey = "Main/GetMore";
    // What a sector pays at the least; an arrow outside every sector (boundaries authored short of its travel) pays
    // it too, instead of taking the battle's reward back.
    private const float SmallestMultiplier = 1.5f;
    private const float Travel = 89f;

    [BxInject] private IAdsService _adsService = null!;
    [BxInject] private ItemService _itemService = null!;
    [BxInject] private VideoAdsAnalyticsService _videoAdsAnalyticsService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public RectTransform? arrow;
    [Authored] public Button? button;
    [Authored] public Text? rewardButtonText;
    [Authored] public SceneObject? container;
    [Authored] public Text? rewardContainerText;
    // Seconds for one sweep of the arrow across its travel.
    [Authored] public float iterationTime = 1.6f;
    // The four sector boundaries in degrees, from the highest to the lowest.
    [Authored] public List<float> angles = new();

    private readonly Action _onClick;
    private bool _sweeping;
    private bool _resting;
    private bool _backwards;
    private float _elapsed;
    private int _reward;
    private RewardedVideoRequest? _request;

    public RewardRouletteView() => _onClick = ButtonClick;

    /// <summary>The battle's cash reward the roulette multiplies.</summary>
    public int Reward => _reward;

    /// <summary>Between a click and the video's end.</summary>
    public bool IsWaitingForVideo => _request is { IsListening: true };

    public bool IsSweeping => _sweeping;

    protected override void Init()
    {
        base.Init();
        button?.OnClick.AddListener(_onClick);
    }

    protected override void PostInit()
    {
        base.PostInit();
        UpdateView(0);
    }

    /// <summary>Restarts the roulette over a reward: the arrow sweeps from its left end, the button offers its amount.</summary>
    public void UpdateView(int reward)
    {
        _sweeping = false;
        _request?.Cancel();
        _request = null;
        container?.SetActive(false);
        button?.SceneObject.SetActive(true);
        _reward = reward;
        _elapsed = 0f;
        _resting = false;
        _backwards = false;
        // An inactive roulette does not sweep: it starts again at its next restart.
        if (!SceneObject.ActiveInHierarchy) return;
        _sweeping = true;
    }

    protected override void Update()
    {
        if (!_sweeping) return;
        if (_resting)
        {
            _resting = false;
            _backwards = !_backwards;
            _elapsed = 0f;
            return;
        }
        var t = iterationTime > 0f ? Math.Min(_elapsed / iterationTime, 1f) : 1f;
        var angle = _backwards ? -Travel + 2f * Travel * t : Travel - 2f * Travel * t;
        SetArrowAngle(angle);
        if (rewardButtonText is not null) rewardButtonText.Content = string.Format(_localizationService.GetTextByKey(CaptionKey), Amount(GetMultiplier(), _reward));
        if (t >= 1f) _resting = true;
        else _elapsed += Time.DeltaTime;
    }

    /// <summary>Stops the arrow where it is and asks for the video that pays its sector.</summary>
    public void ButtonClick()
    {
        if (IsWaitingForVideo) return;
        _sweeping = false;
        _request = RewardedVideoRequest.Show(_adsService, _videoAdsAnalyticsService, Placement, CompleteReward, CloseReward, DestroyToken);
    }

    /// <summary>The video was watched: the sector's extra cash is paid and shown.</summary>
    public void CompleteReward()
    {
        _request = null;
        var amount = Amount(GetMultiplier(), _reward);
        container?.SetActive(true);
        button?.SceneObject.SetActive(false);
        if (rewardContainerText is not null) rewardContainerText.Content = "+" + BxExtensions.FormatNumber(amount);
        _itemService.Add(BxTags.Items__Cash, amount);
    }

    /// <summary>The video was hidden early, failed or could not start: nothing is paid; the arrow stays and the button works again.</summary>
    public void CloseReward() => _request = null;

    /// <summary>The multiplier of the sector under the arrow as it stands.</summary>
    public float GetMultiplier() => GetMultiplier(ArrowAngle());

    /// <summary>The multiplier of the sector that holds the angle (degrees, -180 to 180); each sector holds its lower boundary.</summary>
    public float GetMultiplier(float angle)
    {
        if (angles.Count < 4) return SmallestMultiplier;
        if (angle >= angles[1] && angle < angles[0]) return 1.5f;
        if (angle >= angles[2] && angle < angles[1]) return 3f;
        if (angle >= angles[3] && angle < angles[2]) return 2f;
        return SmallestMultiplier;
    }

    /// <summary>The cash a multiplier adds to a reward already credited, rounded half to even.</summary>
    public static int Amount(float multiplier, int reward) => (int)MathF.Round(multiplier * reward - reward, MidpointRounding.ToEven);

    /// <summary>The arrow's turn about z, in (-180, 180].</summary>
    public float ArrowAngle()
    {
        if (arrow is null) return 0f;
        var z = arrow.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        // The turn is kept as a rotation, which gives back a set angle only to within a few millionths of a degree.
        return MathF.Round(z * 1000f) / 1000f;
    }

    /// <summary>Turns the arrow to an angle about z (degrees; positive turns it to the left).</summary>
    public void SetArrowAngle(float angle)
    {
        if (arrow is not null) arrow.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, angle);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        button?.OnClick.RemoveListener(_onClick);
        _request?.Cancel();
    }
}
