using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.platform;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    public const string DefaultCohortName = "Default";
    public const string NoObstaclesCohortName = "NoObstacles";

    /// <summary>Distance of a spike ball's centre from the clay's axis: its spike tips just clear the uncarved clay.</summary>
    public const float SpikeArmLength = 1.5f;

    public const float SpikeBallRadius = 0.24f;

    public const float SpikeLength = 0.2f;

    /// <summary>A near-black red ball with bright red spikes: a danger that reads at a glance against the clay.</summary>
    public static readonly Color SpikeBallColor = new(0.22f, 0.04f, 0.05f);

    public static readonly Color SpikeColor = new(0.92f, 0.12f, 0.1f);

    public static readonly Color SpikeArmColor = new(0.28f, 0.26f, 0.27f);

    /// <summary>
    /// The cohorts and what each plays: the cohort manager asks the publisher for the player's cohort as it
    /// wakes, and the testing manager then serves each level the cohort's obstacles.
    /// </summary>
    private static void BuildExperiments(GameObject root, IPublisherCohorts sdk, GameplayManager gameplay, ClayRig rig)
    {
        var experiments = new GameObject("Experiments", root.Transform);
        var cohorts = experiments.AddComponent<TolvaneQuarnCohortManager>();
        cohorts.Sdk = sdk;
        cohorts.SpecialCohortNames.AddRange([DefaultCohortName, NoObstaclesCohortName]);

        // The obstacles belong to the running level, so they hide with its root.
        var spikes = BuildSpikeSpheres(gameplay.RootObjectToActivate!, rig.Clay.Transform);
        experiments.AddComponent<TapPositionTracker>();

        var testing = experiments.AddComponent<ABTestingManager>();
        var dummy = experiments.AddComponent<DummySetupableBehaviour>();
        testing.DefaultSetupableBehaviour = dummy;
        testing.OverrideGameplaySetupableBehaviour = dummy;
        testing.SetupableDataPerCohortList.Add(new SetupableDataPerCohort { Name = DefaultCohortName, SetupableBehaviourList = [spikes] });
        testing.SetupableDataPerCohortList.Add(new SetupableDataPerCohort { Name = NoObstaclesCohortName });
        AddPaintingAndBonusCohorts(experiments, cohorts, testing, spikes);
        BuildShopSwitches(experiments, testing);
    }

    /// <summary>The spike-sphere behaviour with its modes and its sphere: a ball on an arm from the clay's axis.</summary>
    internal static SpikeSphereController BuildSpikeSpheres(GameObject parent, Transform clayBottom)
    {
        var obstacles = new GameObject("SpikeSpheres", parent.Transform);
        var controller = obstacles.AddComponent<SpikeSphereController>();
        controller.CylinderRootTransform = clayBottom;
        controller.SpikeSphereDataList.AddRange(
        [
            new SpikeSphereData { SphereCount = 0 },
            new SpikeSphereData { SphereCount = 1, RotationSpeedIndex = 0 },
            new SpikeSphereData { SphereCount = 2, Synced = true, RotationSpeedIndex = 0 },
            new SpikeSphereData { SphereCount = 2, Synced = false, RotationSpeedIndex = 0 },
            new SpikeSphereData { SphereCount = 1, RotationSpeedIndex = 1 },
        ]);
        controller.ResetSetList();

        var ball = SpikeSphereMeshes.Ball(SpikeBallRadius);
        var spikeMesh = SpikeSphereMeshes.Spikes(SpikeBallRadius, SpikeLength, SpikeBallRadius * 0.3f);
        var arm = SpikeSphereMeshes.Arm(SpikeArmLength, 0.06f);
        var ballMaterial = new Material(ClayRigAssets.ClayShader, "SpikeBall") { Color = SpikeBallColor };
        var spikeMaterial = new Material(ClayRigAssets.ClayShader, "Spikes") { Color = SpikeColor };
        var armMaterial = new Material(ClayRigAssets.ClayShader, "SpikeArm") { Color = SpikeArmColor };

        controller.SpikeSphereTemplate = new Template("SpikeSphere", pivot =>
        {
            pivot.AddComponent<Rigidbody>().IsKinematic = true;
            pivot.AddComponent<ObjectRotatorPhysics>();

            var armObject = new GameObject("Arm", pivot.Transform) { Layer = GameLayers.Obstacles };
            armObject.AddComponent<MeshFilter>().Mesh = arm;
            armObject.AddComponent<MeshRenderer>().Material = armMaterial;

            var ballObject = new GameObject("Ball", pivot.Transform) { Layer = GameLayers.Danger };
            ballObject.Transform.LocalPosition = new Vector3(SpikeArmLength, 0, 0);
            ballObject.AddComponent<MeshFilter>().Mesh = ball;
            ballObject.AddComponent<MeshRenderer>().Material = ballMaterial;

            // Reaching most of the way up the spikes: grazing a tip is a miss, anything more a hit.
            ballObject.AddComponent<SphereCollider>().Radius = SpikeBallRadius + (SpikeLength * 0.6f);

            var spikesObject = new GameObject("Spikes", ballObject.Transform) { Layer = GameLayers.Danger };
            spikesObject.AddComponent<MeshFilter>().Mesh = spikeMesh;
            spikesObject.AddComponent<MeshRenderer>().Material = spikeMaterial;
        });
        return controller;
    }
}
