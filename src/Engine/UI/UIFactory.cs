/*
 * Builds UI objects in code, with Create as the common first step: it makes the GameObject and its
 * RectTransform, and the other helpers add their components to that same object. They return the
 * added component rather than the rectangle.
 */
using System.Numerics;

namespace Engine;

/// <summary>Short-hands for building UI in code.</summary>
public static class UIFactory
{
    /// <summary>A new object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A camera-plane canvas with a scaler.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float match = 0f, string sortingLayer = SortingLayers.DefaultName, int order = 0)
    {
        var rt = Create(name);
        var scaler = rt.gameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = match;
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.SortingLayerName = sortingLayer;
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// The rectangle gets its size and position before T is added, so code that runs while T is
    /// being attached already finds those values.
    /// </summary>
    public static T Add<T>(string name, Transform parent, Vector2 anchoredPosition, Vector2 size) where T : Component, new()
    {
        var rt = Create(name, parent);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt.gameObject.AddComponent<T>();
    }
}
