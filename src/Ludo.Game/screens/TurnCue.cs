using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Audio;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// Tells the player at this device that a turn of theirs has begun: a banner over the board,
/// a pulse of their seat (whose clock ring has just filled) and a chime; and, at the start of a
/// round with the auto-roll switch on, a note by the switch that the die rolls by itself.
/// </summary>
public sealed class TurnCue : Component
{
    public SceneObject? Banner;
    public Label? BannerText;
    /// <summary>The banner's card, sized to what it says.</summary>
    public Sprite? BannerBack;
    /// <summary>The note of the auto-roll switch, on each board's own seat.</summary>
    public List<Tooltip> AutoRollNotes = new();
    public AudioClip? TurnSound;
    public float BannerSeconds = 1.3f;

    public const string AutoRollOnText = "Auto roll is on:\nyour die rolls by itself";

    [NotCopied] private SceneObject? _pulsing;

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        if (!GM.isAutoRollDice) return;
        foreach (var note in AutoRollNotes)
            if (note.Owner.ActiveInHierarchy) note.Announce(AutoRollOnText, 4f);
    }

    /// <summary>Whether the player of this seat sits at this device: its own seat, or any seat of pass and play.</summary>
    public static bool PlayedHere(LudoPlayerController seat) =>
        !seat.isAUTO && (seat.TurnId == 0 || GM._Wifi == WIFI.offline);

    /// <summary>Called by a seat whose turn begins.</summary>
    public void TurnStarted(LudoPlayerController seat)
    {
        if (GM.EndGame || !PlayedHere(seat)) return;
        Size(300, 70, 32);
        if (BannerText != null)
        {
            var name = seat.NickNameLabel?.Text ?? "";
            BannerText.Text = seat.TurnId == 0 || name.Length == 0 ? "Your turn" : name + "'s turn";
        }
        StopRoutine(nameof(Showing));
        if (_pulsing != null) _pulsing.LocalScale = Vec3.One; // a pulse cut short by the next turn
        _pulsing = seat.Owner;
        StartRoutine(Showing(seat.Owner), nameof(Showing));
        if (TurnSound != null && Setting.Sound && GetComponent<SoundPlayer>() is { } player) player.PlayOneShot(TurnSound);
    }

    public const string MovedForYouText = "Time ran out:\na pawn was moved for you";

    /// <summary>Shows a message of the round in the banner for a while.</summary>
    public void Notice(string text, float seconds = 2.4f)
    {
        Size(440, 96, 24);
        if (BannerText != null) BannerText.Text = text;
        StopRoutine(nameof(Showing));
        if (_pulsing != null) _pulsing.LocalScale = Vec3.One;
        _pulsing = null;
        StartRoutine(Showing(null, seconds), nameof(Showing));
    }

    private void Size(float w, float h, int font)
    {
        if (BannerBack != null) { BannerBack.Width = w; BannerBack.Height = h; }
        if (BannerText != null) { BannerText.Width = w - 20; BannerText.Height = h - 14; BannerText.FontSize = font; }
    }

    private IEnumerator Showing(SceneObject? seat, float? seconds = null)
    {
        var panel = Banner?.GetComponent<Panel>();
        Banner?.SetActive(true);
        if (panel != null) panel.Alpha = 1;
        const float pop = 0.35f;
        for (float t = 0; t < pop; t += Engine.DeltaTime)
        {
            float k = t / pop;
            float bump = 1 + 0.08f * MathF.Sin(k * MathF.PI);
            if (seat != null) seat.LocalScale = new Vec3(bump, bump, 1);
            if (Banner != null) { float s = 0.85f + 0.15f * MathF.Min(1, k * 2); Banner.LocalScale = new Vec3(s, s, 1); }
            yield return null;
        }
        if (seat != null) seat.LocalScale = Vec3.One;
        _pulsing = null;
        if (Banner != null) Banner.LocalScale = Vec3.One;
        yield return new WaitSeconds((seconds ?? BannerSeconds) - pop);
        const float fade = 0.3f;
        for (float t = 0; t < fade && panel != null; t += Engine.DeltaTime)
        {
            panel.Alpha = 1 - t / fade;
            yield return null;
        }
        Banner?.SetActive(false);
    }
}
