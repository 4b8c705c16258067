namespace Tennis.Engine;

/// <summary>Base of the UI components: they live on an object that carries a <see cref="RectTransform"/>.</summary>
public abstract class UiBehaviour : Component
{
    private RectTransform? _rect;

    /// <summary>The rectangle of this component's object (added when missing).</summary>
    public RectTransform Rect => _rect is { IsDestroyed: false } ? _rect : _rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public UiSystem Ui => UiSystem.For(World);
}
