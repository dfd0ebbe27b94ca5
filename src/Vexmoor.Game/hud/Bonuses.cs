using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Tweening;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The pre-level bonus offer of the home screen: two bonus cards drawn by weight, each granted for the coming
/// level by a rewarded advertisement; "no thanks" fades in after 1.5 s, Play after a grant.
/// </summary>
public sealed class Bonuses : VxBehaviour
{
    public const float NO_THANKS_DELAY = 1.5f;
    public const float FADE_DURATION = 1.5f;

    /// <summary>Redraws before a slot falls back to the first card it may offer.</summary>
    public const int MAX_REDRAWS = 64;

    /// <summary>A slot that offers nothing (the level leaves too few bonuses to offer).</summary>
    public const int NO_SLOT = -1;

    private BonusActivation[] _bonusInfos = [];
    private Button[] _bValidate = [];

    public int[] bonusIndexes = new int[2];
    public Button? bNo;
    public Button? bPlay;
    public Transform? bParent;

    /// <summary>Where the offered cards sit: slot 0, slot 1, and a lone card when only one can be offered.</summary>
    public Vector2[] slotPositions = [new(-265f, -40f), new(265f, -40f), new(0f, -40f)];

    // The click actions this panel attached, so that a new offer replaces them instead of adding to them.
    private readonly Dictionary<Button, Action> _attached = [];

    // What each faded graphic looks like at rest, taken before its first fade.
    private readonly Dictionary<Graphic, Color> _restColors = [];

    public IReadOnlyList<Button> buttons => _bValidate;

    public IReadOnlyList<BonusActivation> bonusInfos => _bonusInfos;

    protected override void OnCreate()
    {
        base.OnCreate();
        CollectButtons();
    }

    private void CollectButtons()
    {
        if (bParent is null) return;
        var list = new List<Button>();
        if (bParent.Object.Get<Button>() is { } own && bParent.Object.ActiveInHierarchy) list.Add(own);
        foreach (Button b in bParent.Object.FindAllInChildren<Button>())
            if (b.Object != bParent.Object) list.Add(b);
        _bValidate = [.. list];
    }

    public void Reset()
    {
        GAME.ResetBonuses();
        _bonusInfos = new BonusActivation[_bValidate.Length];
        for (int i = 0; i < _bValidate.Length; i++)
        {
            BonusActivation info = _bValidate[i].Get<BonusActivation>()!;
            _bonusInfos[i] = info;
            info.Reset();
            _bValidate[i].Object.SetActive(false);
        }
    }

    public void Activate()
    {
        SelectTwoBonuses();
        bPlay?.Object.SetActive(false);
        bNo?.Object.SetActive(false);
        for (int slot = 0; slot < 2; slot++)
        {
            int index = bonusIndexes[slot];
            if (index == NO_SLOT) continue;
            int k = slot;
            Attach(_bValidate[index], () => RequestBonus(k));
        }
        PlaceOffered();
        if (bNo is not null) Attach(bNo, () => GAME.state = Game.States.Playing);
        CancelInvoke(nameof(ActivateNo));
        InvokeLater(nameof(ActivateNo), NO_THANKS_DELAY);
    }

    /// <summary>No offer on this Home: the panel and its "no thanks", which sits apart from it, both go, and a fade-in still due is dropped.</summary>
    public void Hide()
    {
        CancelInvoke(nameof(ActivateNo));
        bNo?.Object.SetActive(false);
        Object.SetActive(false);
    }

    private void PlaceOffered()
    {
        bool lone = bonusIndexes[0] == NO_SLOT || bonusIndexes[1] == NO_SLOT;
        for (int slot = 0; slot < 2; slot++)
        {
            int index = bonusIndexes[slot];
            if (index == NO_SLOT || slotPositions.Length < 3) continue;
            Vector2 at = lone ? slotPositions[2] : slotPositions[slot];
            Transform t = _bValidate[index].Transform;
            t.LocalPosition = new Vector3(at, t.LocalPosition.Z);
        }
    }

    private void Attach(Button button, Action action)
    {
        Detach(button);
        button.OnClick.Add(action);
        _attached[button] = action;
    }

    private void Detach(Button button)
    {
        if (_attached.Remove(button, out Action? old)) button.OnClick.Remove(old);
    }

    private void RequestBonus(int slot)
    {
        // A reward that comes back after the level was left grants nothing to the next one.
        HudAds.ShowRewarded(GAME.run.Bind<bool>(earned =>
        {
            if (!earned) return;
            int index = bonusIndexes[slot];
            if (index < 0 || index >= _bValidate.Length) return;
            BonusActivation info = _bonusInfos.Length > index ? _bonusInfos[index] : _bValidate[index].Get<BonusActivation>()!;
            GAME.SetBonus(info.bonus);
            info.Activated();
            bNo?.Object.SetActive(false);
            if (bPlay is not null) Activate(bPlay);
        }));
    }

    /// <summary>Grants a bonus of the last run again, unless the new level excludes it: then it is dropped.</summary>
    public void ActivateLastBonus(Game.Bonus prevBonus)
    {
        if (prevBonus == Game.Bonus.None || GAME.map?.excludedBonus is { } excluded && excluded.Contains(prevBonus)) return;
        GAME.SetBonus(prevBonus);
    }

    public void ActivatePlay()
    {
        if (bPlay is not null) Activate(bPlay);
    }

    public void ActivateNo()
    {
        if (bNo is not null) Activate(bNo);
    }

    /// <summary>
    /// Fades a button's label and image in from transparent over 1.5 s, then shows it. Our pictures are flat
    /// colours rather than white-tinted artwork, so each graphic fades to its own colour at rest.
    /// </summary>
    public void Activate(Button button)
    {
        if (button.FindInChildren<Label>(includeInactive: true) is { } label) FadeIn(label);
        if (button.Get<Image>() is { } image) FadeIn(image);
        button.Object.SetActive(true);
    }

    private void FadeIn(Graphic g)
    {
        if (!_restColors.TryGetValue(g, out Color rest))
        {
            Tweens.Kill(g);
            _restColors[g] = rest = g.Color;
        }
        Tweens.Kill(g);
        SetFaded(g, rest with { A = 0f });
        Tweens.To(g, static x => x.Color, static (x, c) => SetFaded(x, c), rest, FADE_DURATION);
    }

    // A label's outline fades with its letters.
    private static void SetFaded(Graphic g, Color c)
    {
        g.Color = c;
        if (g is Label l && l.OutlineWidth > 0f) l.OutlineColor = l.OutlineColor with { A = c.A };
    }

    public void SelectTwoBonuses()
    {
        int first = SelectIndex();
        int second = SelectIndex();
        bonusIndexes[0] = NO_SLOT;
        bonusIndexes[1] = NO_SLOT;
        EnableBonus(0, first);
        EnableBonus(1, second);
    }

    /// <summary>A weighted draw over the cards.</summary>
    public int SelectIndex()
    {
        int sum = 0;
        foreach (BonusActivation info in _bonusInfos) sum += info.chance;
        int r = sum > 0 ? EngineRandom.Current.Range(0, sum) : 0;
        return PickIndex(_bonusInfos.Select(static b => b.chance).ToArray(), r);
    }

    /// <summary>The first index whose running total of weights reaches <paramref name="r"/>; 0 when none does.</summary>
    public static int PickIndex(IReadOnlyList<int> chances, int r)
    {
        int total = 0;
        for (int i = 0; i < chances.Count; i++)
        {
            total += chances[i];
            if (total >= r) return i;
        }
        return 0;
    }

    /// <summary>
    /// Puts the card drawn at <paramref name="index"/> into <paramref name="slot"/>, redrawing while it repeats the
    /// first slot or grants a bonus the level excludes. When the level leaves no card for the slot it stays empty;
    /// when the draw keeps missing the few cards left, the first one it may offer is taken.
    /// </summary>
    public void EnableBonus(int slot, int index)
    {
        int count = _bValidate.Length;
        if (count == 0 || FirstOffered(slot) is not int fallback)
        {
            bonusIndexes[slot] = NO_SLOT;
            return;
        }
        for (int tries = 0; ; tries++)
        {
            int i = Mod(index, count);
            if (CanOffer(slot, i))
            {
                Offer(slot, i);
                return;
            }
            if (tries >= MAX_REDRAWS)
            {
                Offer(slot, fallback);
                return;
            }
            index = SelectIndex();
        }
    }

    private void Offer(int slot, int i)
    {
        bonusIndexes[slot] = i;
        _bValidate[i].Object.SetActive(true);
    }

    private int? FirstOffered(int slot)
    {
        for (int i = 0; i < _bValidate.Length; i++)
            if (CanOffer(slot, i)) return i;
        return null;
    }

    private bool CanOffer(int slot, int i)
    {
        if (slot == 1 && i == bonusIndexes[0]) return false;
        List<Game.Bonus>? excluded = GAME?.map?.excludedBonus;
        if (excluded is { Count: > 0 } && excluded.Contains(BonusOf(i))) return false;
        return true;
    }

    private Game.Bonus BonusOf(int i) =>
        (i < _bonusInfos.Length ? _bonusInfos[i] : _bValidate[i].Get<BonusActivation>())?.bonus ?? Game.Bonus.None;

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
