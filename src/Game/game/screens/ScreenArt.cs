using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Game.Gameplay;

/// <summary>
/// The pictures the screens around a level and the HUD are drawn with, by their names in the sprite bundle.
/// </summary>
public static class ScreenArt
{
    public const string BUNDLE_NAME = SpriteDataBase.BUNDLE_NAME;

    // frames (sliced: their corners keep their size)
    public const string Panel = "ScreenPanel";
    public const string PanelLeague = "ScreenPanelLeague";
    public const string PanelWarning = "ScreenPanelWarning";
    public const string Inset = "ScreenInset";
    public const string InsetLeague = "ScreenInsetLeague";
    public const string HudInset = "HudInset";
    public const string ButtonGreen = "ScreenButtonGreen";
    public const string ButtonOrange = "ScreenButtonOrange";
    public const string ButtonRed = "ScreenButtonRed";
    public const string ButtonBlue = "ScreenButtonBlue";

    // the UI sheet's own pill buttons, which the frames above replace
    public const string PillGreen = "ButtonGreen";
    public const string PillOrange = "ButtonOrange";
    public const string PillRed = "ButtonRed";
    public const string PillBlue = "ButtonBlue";

    // pictures shown at their own shape
    public const string Ribbon = "ScreenRibbon";
    public const string RibbonLeague = "ScreenRibbonLeague";
    public const string Close = "ButtonClose";
    public const string CloseLeague = "ButtonCloseLeague";
    public const string Star = "StarBig";
    public const string StarEmpty = "StarBigEmpty";
    public const string GoalSlot = "GoalSlot";
    public const string Check = "IconCheck";
    public const string Cross = "IconCross";
    public const string Coin = "IconCoin";
    public const string Crown = "IconCrown";
    public const string Lock = "IconLock";
    public const string Heart = "IconHeart";
    public const string ExtraMoves = "ExtraMoves";
    public const string LastChance = "LastChanceBadge";
    public const string BrokenHeart = "QuitBrokenHeart";
    public const string CrownLost = "QuitCrownLost";
    public const string BoosterSlot = "BoosterSlot";
    public const string BoosterSlotSelected = "BoosterSlotSelected";
    public const string CountBadge = "CountBadge";
    public const string PopupPointer = "PopupPointer";
    public const string MenuButton = "ButtonMenu";
    public const string ExitButton = "ButtonExit";
    public const string MusicButton = "ButtonMusic";
    public const string SoundButton = "ButtonSound";
    public const string OffButton = "ButtonOff";
    public const string HudHeader = "HudHeaderPanel";
    public const string HudFooter = "HudFooterPanel";
    public const string MovesDisc = "HudMovesDisc";
    public const string ScoreBarBack = "ScoreBarBack";
    public const string ScoreBarFill = "ScoreBarFill";
    public const string ScoreStar = "ScoreStarMark";
    public const string ScoreStarEmpty = "ScoreStarMarkEmpty";
    public const string PowerUpSlot = "PowerUpSlot";
    public const string AnyColourBead = "AnyColourBead";

    /// <summary>Share of a frame's smaller side that its corners take, as the art draws them.</summary>
    public const float PanelCorner = 120f / 300f;
    public const float InsetCorner = 64f / 200f;
    public const float ButtonCorner = 0.5f;

    private static readonly ConditionalWeakTable<Sprite, Sprite> SlicedCopies = new();

    /// <summary>The picture of that name, or none while its bundle is not open.</summary>
    public static Sprite? Get(string name) => Get(BUNDLE_NAME, name);

    public static Sprite? Get(string bundleName, string name)
    {
        var bundle = AssetBundleRegistry.Get(bundleName);
        return bundle != null && bundle.Contains(name) ? bundle.LoadAsset<Sprite>(name) : null;
    }

    /// <summary>The picture with its corners marked for sliced drawing, each a share of its smaller side.</summary>
    public static Sprite? GetSliced(string name, float corner)
    {
        var sprite = Get(name);
        if (sprite == null) return null;
        return SlicedCopies.GetValue(sprite, s =>
        {
            float px = MathF.Floor(MathF.Min(s.Rect.Width, s.Rect.Height) * corner);
            return new Sprite(s.Texture, s.Rect, s.Pivot, s.PixelsPerUnit, s.Name, new Vector4(px));
        });
    }

    /// <summary>The bead of a piece colour (1 blue .. 6 purple), as the board shows it.</summary>
    public static Sprite? Bead(int color) => color is >= 1 and <= 6 ? Get("BeadSprites_" + (color - 1)) : null;

    /// <summary>Gives an image its picture; until the bundle is open it keeps its stand-in colour.</summary>
    public static ArtImage Picture(Image image, string name, string? leagueName = null)
    {
        var art = image.gameObject.GetComponent<ArtImage>() ?? image.gameObject.AddComponent<ArtImage>();
        art.Bind(image, name, leagueName, 0f, 0f);
        return art;
    }

    /// <summary>A frame picture drawn sliced, its corners <paramref name="cornerUnits"/> wide on screen.</summary>
    public static ArtImage Frame(Image image, string name, string? leagueName, float corner, float cornerUnits)
    {
        var art = image.gameObject.GetComponent<ArtImage>() ?? image.gameObject.AddComponent<ArtImage>();
        art.Bind(image, name, leagueName, corner, cornerUnits);
        return art;
    }

    /// <summary>A button frame: a pill whose round ends follow the button's height.</summary>
    public static ArtImage ButtonFrame(Image image, string name, string? leagueName = null)
    {
        float h = image.RectTransform.SizeDelta.Y;
        return Frame(image, name, leagueName, ButtonCorner, h * 0.5f);
    }
}

/// <summary>
/// Holds an image's picture by name (a normal and a league look) and sets it once the sprite bundle is
/// open, so parts built before the bundles load still get their pictures.
/// </summary>
public sealed class ArtImage : Component
{
    private Image? _image;
    private string _name = "";
    private string? _leagueName;
    private float _corner;
    private float _cornerUnits;
    private bool _league;
    private bool _resolved;
    private bool _stretch;
    private string _bundle = ScreenArt.BUNDLE_NAME;
    private Color _tint = Color.White;

    public string Name => _name;
    public string Bundle => _bundle;
    public string? LeagueName => _leagueName;
    public bool IsLeague => _league;
    /// <summary>The name of the picture the current look asks for.</summary>
    public string WantedName => _league && _leagueName != null ? _leagueName : _name;
    public bool IsResolved => _resolved;

    internal void Bind(Image image, string name, string? leagueName, float corner, float cornerUnits)
    {
        _image = image;
        _name = name;
        _leagueName = leagueName;
        _corner = corner;
        _cornerUnits = cornerUnits;
        _resolved = false;
        enabled = true;
        Resolve();
    }

    /// <summary>Takes the picture from another bundle than the sprite bundle.</summary>
    public ArtImage From(string bundleName)
    {
        _bundle = bundleName;
        _resolved = false;
        enabled = true;
        Resolve();
        return this;
    }

    /// <summary>Fills the whole rectangle instead of keeping the picture's shape.</summary>
    public ArtImage Stretched()
    {
        _stretch = true;
        if (_resolved && _image != null) _image.PreserveAspect = false;
        return this;
    }

    /// <summary>The colour the picture is multiplied with once shown.</summary>
    public ArtImage Tint(Color tint)
    {
        _tint = tint;
        if (_resolved && _image != null) _image.Color = tint;
        return this;
    }

    /// <summary>Switches between the normal and the league picture.</summary>
    public void SetLook(bool league)
    {
        if (_league == league && _resolved) return;
        _league = league;
        _resolved = false;
        enabled = true;
        Resolve();
    }

    public override void OnEnable() => Resolve();

    public override void Update()
    {
        if (!_resolved) Resolve();
        else enabled = false;
    }

    private void Resolve()
    {
        if (_resolved || _image == null) return;
        var sprite = _corner > 0f ? ScreenArt.GetSliced(WantedName, _corner) : ScreenArt.Get(_bundle, WantedName);
        if (sprite == null) return;
        _image.Sprite = sprite;
        _image.Color = _tint;
        if (_corner > 0f)
        {
            _image.Type = ImageType.Sliced;
            _image.SliceBorder = new Vector4(_cornerUnits);
        }
        else
        {
            // A picture put over a frame (a button skinned after it was made) is drawn whole.
            _image.Type = ImageType.Simple;
            _image.PreserveAspect = !_stretch;
        }
        _resolved = true;
    }
}
