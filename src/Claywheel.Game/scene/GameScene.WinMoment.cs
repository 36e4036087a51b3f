using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    public const string ConfettiName = "WinConfetti";

    /// <summary>
    /// What the win moment plays with beyond its screen: the camera that frames the pot, the backdrop that
    /// follows its view, the pot's drawn mesh, a burst of confetti over the wheel (the chips' kind of effect, in
    /// the clay's colour) and the stars' sound.
    /// </summary>
    private static void BuildWinMoment(GameObject root, ClayRig rig)
    {
        if (root.GetComponentInChildren<GameLogic>(includeInactive: true)?.GetState<GameStateLevelWon>() is not { } won)
        {
            return;
        }

        won.PotCamera = rig.Camera;
        won.PotMesh = rig.Clay.GameObject.GetComponentInChildren<MeshFilter>(includeInactive: true);
        won.Backdrop = root.Transform.Find("BackgroundLine")?.GameObject.GetComponent<LineRenderer>();

        var confettiObject = new GameObject(ConfettiName, rig.Wheel.Transform.Parent);
        confettiObject.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, -Vector3.UnitZ);
        var confetti = confettiObject.AddComponent<ParticleEffect>();
        confetti.PlayOnAwake = false;
        confetti.Looping = false;
        confetti.Duration = 0.05f;
        confetti.EmissionEnabled = false;
        confetti.MaxParticles = 140;
        confetti.StartLifetime = 1.5f;
        confetti.StartSpeed = 5.5f;
        confetti.StartSize = 0.16f;
        confetti.StartSizeVariation = 0.5f;
        confetti.GravityModifier = 0.6f;
        confetti.ShapeRadius = 0.7f;
        confetti.ConeAngle = 50f;
        confetti.RandomSeed = 23;

        // Lighter and darker flecks of the one clay colour as they tumble, fading as they fall.
        var fade = new Gradient();
        fade.SetKeys(
            [new GradientColorKey(new Color(1.25f, 1.2f, 1.15f), 0f), new GradientColorKey(Color.White, 0.4f), new GradientColorKey(new Color(0.8f, 0.78f, 0.76f), 1f)],
            [new GradientAlphaKey(1f, 0.7f), new GradientAlphaKey(0f, 1f)]);
        confetti.ColorOverLifetime = fade;
        confetti.Material = new Material(ClayRigAssets.UnlitShader, "Confetti") { Color = Color.White };
        won.Confetti = confetti;
    }
}
