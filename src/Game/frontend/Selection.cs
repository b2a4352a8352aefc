using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The character turntable: steps between positions 90 degrees apart and eases toward the target yaw.</summary>
public sealed class Selection : Component
{
    public Vector3 targetRot;
    public Vector3 currentAngle;
    public int currentSelection;
    public int totalCharacteres = 3;

    protected override void OnStarted()
    {
        currentSelection = 2;
        // The turntable starts where it was placed.
        targetRot = new Vector3(0, transform.eulerAngles.Y, 0);
        currentAngle = targetRot;
    }

    public void OnClickLeft()
    {
        if (currentSelection < 2) return;
        currentAngle = transform.eulerAngles;
        currentSelection--;
        targetRot.Y += 90;
    }

    public void OnRightClick()
    {
        if (currentSelection >= totalCharacteres) return;
        currentAngle = transform.eulerAngles;
        currentSelection++;
        targetRot.Y -= 90;
    }

    protected override void OnFrame()
    {
        // The keys turn the other way round from the on-screen arrows.
        if (Input.GetKeyDown(Key.RightArrow) && !EventSystem.IsTyping && currentSelection < totalCharacteres)
        {
            currentAngle = transform.eulerAngles;
            currentSelection++;
            targetRot.Y += 90;
        }
        if (Input.GetKeyDown(Key.LeftArrow) && !EventSystem.IsTyping && currentSelection > 1)
        {
            currentAngle = transform.eulerAngles;
            currentSelection--;
            targetRot.Y -= 90;
        }
        float yaw = LerpAngle(currentAngle.Y, targetRot.Y, Math.Min(1f, 2f * Time.deltaTime));
        currentAngle = new Vector3(0, yaw, 0);
        transform.eulerAngles = currentAngle;
    }

    /// <summary>Interpolates from <paramref name="a"/> toward <paramref name="b"/> along the shorter arc.</summary>
    public static float LerpAngle(float a, float b, float t) => a + MathX.WrapAngle(b - a) * Math.Clamp(t, 0f, 1f);
}
