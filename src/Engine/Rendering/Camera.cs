using System.Numerics;

namespace Engine;

/// <summary>
/// An orthographic camera on a scene object (move or shake the object to move the view).
/// <see cref="OrthographicSize"/> is half the visible height in world units; the width follows the
/// screen's aspect. The main camera is the first enabled one tagged "MainCamera", else the first
/// enabled one; with no camera the view is centred on the origin with size 5.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)Application.ScreenWidth / Application.ScreenHeight;

    public static Camera? Main => Scene.Current.MainCamera;

    public float PixelsPerUnit => Application.ScreenHeight / (2f * OrthographicSize);

    /// <summary>World to screen pixels (top-left origin, y down).</summary>
    public Matrix3x2 WorldToScreenMatrix => BuildView(transform.Position, transform.Rotation, OrthographicSize);

    public Vector2 WorldToScreenPoint(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
        var p = Vector2.Transform(screen, inv);
        return new Vector3(p, transform.Position.Z);
    }

    /// <summary>The visible world rectangle (ignoring camera rotation).</summary>
    public Rect ViewRect
    {
        get
        {
            float h = OrthographicSize * 2, w = h * Aspect;
            var p = transform.Position;
            return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    internal static Matrix3x2 BuildView(Vector3 position, float rotationDegrees, float size)
    {
        float ppu = Application.ScreenHeight / (2f * size);
        return Matrix3x2.CreateTranslation(-position.X, -position.Y)
            * Matrix3x2.CreateRotation(-rotationDegrees * MathX.Deg2Rad)
            * Matrix3x2.CreateScale(ppu, -ppu)
            * Matrix3x2.CreateTranslation(Application.ScreenWidth / 2f, Application.ScreenHeight / 2f);
    }

    internal override void OnAttached() => gameObject.Scene.AddCamera(this);

    internal override void OnDetached() => gameObject.Scene.RemoveCamera(this);
}
