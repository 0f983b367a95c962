namespace Engine;

/// <summary>
/// The first live component of each kind the layout and canvas visit every frame, so those paths read a
/// field instead of testing every component's type (a shared-generic type test costs hundreds of instructions).
/// </summary>
internal sealed class ComponentCache
{
    public int Version = -1;
    public RectTransform? Rect;
    public Canvas? Canvas;
    public CanvasGroup? Group;
    public Graphic? Graphic;
    public RectMask? Mask;
    public LayoutElement? LayoutElement;
    public LayoutGroup? LayoutGroup;
    public Label? Label;
    public ContentSizeFitter? SizeFitter;
    public AspectRatioFitter? AspectFitter;
    public CanvasScaler? Scaler;

    public void Resolve(List<Component> components, int version)
    {
        Rect = null; Canvas = null; Group = null; Graphic = null; Mask = null;
        LayoutElement = null; LayoutGroup = null; Label = null; SizeFitter = null; AspectFitter = null; Scaler = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c._destroyRequested) continue;
            switch (c)
            {
                case RectTransform r: Rect ??= r; break;
                case Canvas cv: Canvas ??= cv; break;
                case CanvasGroup g: Group ??= g; break;
                case RectMask m: Mask ??= m; break;
                case LayoutElement e: LayoutElement ??= e; break;
                case LayoutGroup lg: LayoutGroup ??= lg; break;
                case ContentSizeFitter f: SizeFitter ??= f; break;
                case AspectRatioFitter a: AspectFitter ??= a; break;
                case CanvasScaler sc: Scaler ??= sc; break;
            }
            // A label is a graphic, so these two are tested apart from the switch above.
            if (c is Graphic gr)
            {
                Graphic ??= gr;
                if (gr is Label l) Label ??= l;
            }
        }
        Version = version;
    }
}
