using System.Numerics;
using Engine;

namespace Game.Framework;

/// <summary>The touch and ray-cast routines that both input bus classes offer.</summary>
internal static class TapRays
{
    public const float RayDistance = 10000.0f;

    // Squared pixels a touch may move in one frame and still count as a tap.
    public const float TapMoveLimit = 16.5f;

    public static bool IsBackClick() => Input.BackPressed;

    public static Vector3 GetInputVelocity()
    {
        if (Input.TouchCount < 1) return Vector3.Zero;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return Vector3.Zero;
        return new Vector3(-touch.DeltaPosition.X, -touch.DeltaPosition.Y, 0f);
    }

    public static void CastRay(Vector2 pointBuffer, Camera camera, int rayMask)
    {
        var hit = Physics2D.GetRayIntersection(camera, pointBuffer, RayDistance, rayMask);
        hit?.gameObject.GetComponent<IInteractable>()?.OnInteract();
    }

    public static void CastByMouse(Camera camera, int rayMask)
    {
        if (Input.GetPointerDown()) CastRay(Input.PointerPosition, camera, rayMask);
    }

    // A tap fires on release, and only while the touch has not moved too far in any one frame.
    public static void CastByTouch(Camera camera, int rayMask, ref bool isJustTouch)
    {
        if (Input.TouchCount < 1) return;
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                isJustTouch = true;
                break;
            case TouchPhase.Moved:
                if (touch.DeltaPosition.LengthSquared() > TapMoveLimit) isJustTouch = false;
                break;
            case TouchPhase.Ended:
                if (isJustTouch) CastRay(touch.Position, camera, rayMask);
                isJustTouch = false;
                break;
        }
    }
}
