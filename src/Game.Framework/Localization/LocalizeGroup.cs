/*
 * Puts localized texts, pictures and digits on the parts of a screen. LocalizeGroup.Start turns
 * each array entry into a handler on the Onlocalize delegate, and Localize runs that delegate with
 * the service. The group then subscribes Localize to the service's own OnLocalize event, so a
 * language change reaches the handlers, until OnDestroy unsubscribes. LocalizeInStart is simpler:
 * it sets one label once and does not subscribe.
 */
using Engine;

namespace Game.Framework;

[Serializable]
public struct StructLocalizeText
{
    public string _key;
    public Label? _text;
}

[Serializable]
public struct StructLocalizeTextByDetectColor
{
    public string _key;
    public Label? _text;
}

[Serializable]
public struct StructLocalizeImage
{
    public string _key;
    public Image? _image;
}

[Serializable]
public struct StructLocalizeSpriteRendere
{
    public string _key;
    public SpriteRenderer? _spite;
}

/// <summary>
/// Has no key: the text already on the label is the input, and DoChild is the object whose labels
/// below it are converted as well.
/// </summary>
[Serializable]
public struct StructLocalizeTextOnlyNumber
{
    public Label? _text;
    public GameObject? DoChild;
}

[Serializable]
public struct StructLocalizeTextOnlyNumberDetect
{
    public Label? _text;
    public GameObject? DoChild;
}

/// <summary>
/// Binds term keys to the labels, images and sprite renderers of a screen and refreshes them at
/// start and on every language change.
/// </summary>
public sealed class LocalizeGroup : Component
{
    public StructLocalizeText[] ListLocalizeText = [];
    public StructLocalizeTextByDetectColor[] ListLocalizeTextByDetectColor = [];
    public StructLocalizeImage[] ListLocalizeImage = [];
    public StructLocalizeTextOnlyNumber[] ListLocalizeOnlyNumber = [];
    public StructLocalizeTextOnlyNumberDetect[] ListLocalizeOnlyNumberDetect = [];
    [SerializeField] private StructLocalizeSpriteRendere[] _listLocalizeSpriteRendere = [];

    /// <summary>
    /// When false, only the refresh inside Start is skipped; the group still subscribes and follows
    /// later language changes.
    /// </summary>
    public bool RunInStart = true;

    private ILocalizeDetect? _localizeDetect;

    /// <summary>
    /// Handlers added here from outside run with the built ones, but they do not count as entries,
    /// so on their own they cause no refresh in Start.
    /// </summary>
    public Action<ILocalizeDetect>? Onlocalize;

    public StructLocalizeSpriteRendere[] ListLocalizeSpriteRendere
    {
        get => _listLocalizeSpriteRendere;
        set => _listLocalizeSpriteRendere = value;
    }

    /// <summary>The service to use instead of the registered one (tests, tools).</summary>
    public ILocalizeDetect? LocalizeService
    {
        get => _localizeDetect;
        set => _localizeDetect = value;
    }

    public override void Start()
    {
        _localizeDetect ??= CServiceLocator.Resolve<ILocalizeDetect>();

        var entries = 0;
        // Each handler holds its own copy of the entry: later edits of the arrays do not reach it.
        foreach (var e in ListLocalizeText)
        {
            var entry = e;
            Onlocalize += l =>
            {
                // An entry without a key leaves the label's text untouched, unlike the
                // colour-detecting entries below, which pass their key on whatever it is.
                if (!string.IsNullOrEmpty(entry._key) && entry._text is not null) entry._text.Text = l.GetTermTranslation(entry._key);
            };
            entries++;
        }
        foreach (var e in ListLocalizeTextByDetectColor)
        {
            var entry = e;
            Onlocalize += l =>
            {
                if (entry._text is not null) entry._text.Text = l.GetTermTranslationToPersianDetectColor(entry._key);
            };
            entries++;
        }
        foreach (var e in ListLocalizeImage)
        {
            var entry = e;
            Onlocalize += l =>
            {
                // The result is assigned even when it is null, so a missing picture clears the one
                // shown before.
                if (entry._image is not null) entry._image.Sprite = l.GetLocalizedSprite(entry._key);
            };
            entries++;
        }
        foreach (var e in ListLocalizeOnlyNumber)
        {
            var entry = e;
            // Each refresh converts what the label shows at that time, so it works on the output
            // of the previous refresh.
            Onlocalize += l => Digits(entry._text, entry.DoChild, text => CPersianConverter.GetNumberByLocalize(text, l.IsRTL));
            entries++;
        }
        foreach (var e in ListLocalizeOnlyNumberDetect)
        {
            var entry = e;
            Onlocalize += l => Digits(entry._text, entry.DoChild, text => CPersianConverter.GetDetectNumberByLocalize(text, l.IsRTL));
            entries++;
        }
        foreach (var e in _listLocalizeSpriteRendere)
        {
            var entry = e;
            Onlocalize += l =>
            {
                if (entry._spite is not null) entry._spite.Sprite = l.GetLocalizedSprite(entry._key);
            };
            entries++;
        }

        // The first refresh is made directly because language changes raised before the
        // subscription below have not reached this group.
        if (RunInStart && entries > 0) Localize();
        if (_localizeDetect is not null) _localizeDetect.OnLocalize += Localize;
    }

    public override void OnDestroy()
    {
        // The service's event holds a reference to this group; without this step it would keep the
        // group alive and go on writing to its labels after the screen is gone.
        if (_localizeDetect is not null) _localizeDetect.OnLocalize -= Localize;
    }

    public void Localize()
    {
        if (_localizeDetect is not null) Onlocalize?.Invoke(_localizeDetect);
    }

    /// <summary>Drops the first text entry; the rest move down by one.</summary>
    public void RemoveItem()
    {
        if (ListLocalizeText.Length == 0) return;
        // The range makes a new array. Handlers built by Start hold their own entries, so a
        // removal has an effect only before Start.
        ListLocalizeText = ListLocalizeText[1..];
    }

    private static void Digits(Label? label, GameObject? children, Func<string, string> convert)
    {
        if (label is not null) label.Text = convert(label.Text);
        if (children is null) return;
        foreach (var child in children.GetComponentsInChildren<Label>())
        {
            // Inactive labels are passed over and keep their digits until a refresh finds them
            // active.
            if (child.gameObject.ActiveInHierarchy) child.Text = convert(child.Text);
        }
    }
}

/// <summary>Shows the loading word on the start-up splash.</summary>
public sealed class LocalizeInStart : Component
{
    public Label? _textLoading;

    private ILocalizeDetect? _localizeDetect;

    public ILocalizeDetect? LocalizeService
    {
        get => _localizeDetect;
        set => _localizeDetect = value;
    }

    public override void Start()
    {
        _localizeDetect ??= CServiceLocator.Resolve<ILocalizeDetect>();
        // Later language changes do not update this label.
        if (_localizeDetect is not null && _textLoading is not null) _textLoading.Text = _localizeDetect.GetTermTranslation("NowWalking");
    }
}
