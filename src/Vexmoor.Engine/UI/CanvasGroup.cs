namespace Vexmoor.Engine.UI;

/// <summary>Fades, disables or makes pointer-transparent a whole subtree (screens cross-fading, pop-ups closing).</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;

    /// <summary>False makes every button and slider below non-interactable (and greyed).</summary>
    public bool Interactable = true;

    /// <summary>False lets the pointer pass through every graphic below.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>False unless every enabled group at or above <paramref name="obj"/> is interactable.</summary>
    internal static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.Object.Get<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false })
            {
                return false;
            }

            if (t.Object.Get<Canvas>() != null)
            {
                break;
            }
        }

        return true;
    }
}
