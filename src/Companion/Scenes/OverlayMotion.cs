using System.Numerics;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Scenes;

/// <summary>
/// The overlay's motion: the layer dims in over 0.15 s, a card fades and rises 24 px over 0.18 s
/// when it opens, and the loading indicator's dots chase round while it shows.
/// </summary>
public sealed class OverlayMotion(Zorvik z) : Component
{
    public const int SpinnerDots = 8;
    public const float DimSeconds = 0.15f;
    public const float RiseSeconds = 0.18f;
    public const float Rise = 24f;

    /// <summary>How long a loading indicator shown on its own waits before it dims the screen.</summary>
    public const float LoadingDelay = 0.25f;

    /// <summary>Spinner turns a second.</summary>
    public const float SpinnerSpeed = 1.1f;

    private readonly Dictionary<Element, (bool Was, float Age, Vector2 Home)> cards = new();
    private bool overlayWas;
    private float overlayAge;

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (z.overlay is var overlay)
        {
            bool up = overlay.ActiveSelf;
            if (up && !overlayWas) overlayAge = 0;
            overlayWas = up;
            if (up)
            {
                overlayAge += dt;
                // A loading indicator alone waits a moment, so a quick request does not flash the screen.
                float delay = OnlyLoading() ? LoadingDelay : 0;
                overlay.Alpha = Ease(Math.Clamp((overlayAge - delay) / DimSeconds, 0, 1));
            }
        }
        foreach (var card in Cards())
        {
            if (card == null) continue;
            if (!cards.TryGetValue(card, out var s)) s = (false, RiseSeconds, card.AnchoredPosition);
            bool up = card.ActiveSelf;
            if (up && !s.Was) s.Age = 0;
            s.Was = up;
            if (up && s.Age < RiseSeconds)
            {
                s.Age = Math.Min(RiseSeconds, s.Age + dt);
                float k = Ease(s.Age / RiseSeconds);
                card.Alpha = k;
                card.AnchoredPosition = s.Home + new Vector2(0, Rise * (1 - k));
            }
            cards[card] = s;
        }
        Spin();
    }

    private bool OnlyLoading() =>
        z.panel_loading.ActiveSelf == true && Cards().All(c => c == null || c == z.panel_loading || !c.ActiveSelf)
        && z.panel_account_login.ActiveSelf != true && z.panel_account_lost_password.ActiveSelf != true;

    private IEnumerable<Element?> Cards() =>
        [z.panel_msg, z.panel_box, z.panel_search, z.panel_share, z.panel_rate, z.panel_exit, z.panel_loading, z.panel_account_login, z.panel_account_lost_password];

    private void Spin()
    {
        if (z.panel_loading is not { } loading || !loading.ActiveInHierarchy) return;
        var spinner = loading.Find("loading_spinner");
        if (spinner == null) return;
        float head = (float)(Time.timeAsDouble * SpinnerSpeed % 1.0) * SpinnerDots;
        for (int i = 0; i < spinner.ChildCount; i++)
        {
            // Distance behind the head of the chase, 0 at the head.
            float behind = ((head - i) % SpinnerDots + SpinnerDots) % SpinnerDots;
            var dot = spinner.GetChild(i);
            dot.Alpha = 0.18f + 0.82f * MathF.Max(0, 1 - behind / (SpinnerDots * 0.75f));
            dot.Scale = 0.7f + 0.3f * MathF.Max(0, 1 - behind / 3f);
        }
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t) * (1 - t);
}
