using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>A row of step lamps: a progress indicator of a fixed number of steps, driven by the scene's controls.</summary>
public sealed class UISteps : VxBehaviour
{
    public SceneObject? uiStep;
    public int nbSteps = 3;

    /// <summary>Distance between the centres of neighbouring lamps; the row is centred on its object.</summary>
    public float spacing = 150f;

    /// <summary>How many steps are lit; the index of the next step to light.</summary>
    public int activeSteps { get; set; }

    public void SetNbSteps(int nb)
    {
        activeSteps = 0;
        ClearSteps();
        if (uiStep is null) return;
        for (int i = 0; i < nb; i++)
        {
            SceneObject item = Runtime.Clone(uiStep, Transform);
            Vector3 p = item.Transform.LocalPosition;
            item.Transform.LocalPosition = p with { X = (i - ((nb - 1) / 2f)) * spacing };
        }
    }

    public void StepDone()
    {
        List<UIStep> steps = GetSteps();
        if (activeSteps >= steps.Count) return;
        steps[activeSteps].On();
        activeSteps++;
    }

    public void SetStep(int step)
    {
        List<UIStep> steps = GetSteps();
        for (int i = 0; i < steps.Count; i++)
        {
            if (i <= step) steps[i].On();
            else steps[i].Off();
        }
        activeSteps = step + 1;
    }

    public bool IsFull() => activeSteps == GetSteps().Count;

    public void Show() => Object.SetActive(true);

    public void Hide() => Object.SetActive(false);

    public void ClearSteps()
    {
        foreach (UIStep s in GetSteps()) Runtime.DestroyImmediate(s.Object);
    }

    public List<UIStep> GetSteps() => FindAllInChildren<UIStep>(includeInactive: true);

    public void EditorGenerate() => SetNbSteps(nbSteps);
}

/// <summary>One lamp of a <see cref="UISteps"/> row: lit while its "on" image shows.</summary>
public sealed class UIStep : VxBehaviour
{
    public Engine.UI.Image? iStepOff;
    public Engine.UI.Image? iStepOn;

    public bool IsOn => iStepOn is not null && iStepOn.Object.ActiveSelf;

    public void On() => iStepOn?.Object.SetActive(true);

    public void Off() => iStepOn?.Object.SetActive(false);
}
