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
    public const string SpikesOnlyCohortName = "SpikesOnly";
    public const string RingsOnlyCohortName = "RingsOnly";
    public const string ArcsOnlyCohortName = "ArcsOnly";
    public const string RingsAndArcsCohortName = "RingsAndArcs";

    /// <summary>
    /// The first level index that may hold a ring. The first four levels teach carving alone; spheres and arcs
    /// keep to their opening modes a level longer, so the fifth level of a mixed cohort can only bring a ring.
    /// </summary>
    public const int FirstRingLevelIndex = 4;

    /// <summary>Distance of a spike ball's centre from the clay's axis: its spike tips just clear the uncarved clay.</summary>
    public const float SpikeArmLength = 1.5f;

    public const float SpikeBallRadius = 0.24f;

    public const float SpikeLength = 0.2f;

    /// <summary>A near-black red ball with bright red spikes: a danger that reads at a glance against the clay.</summary>
    public static readonly Color SpikeBallColor = new(0.22f, 0.04f, 0.05f);

    public static readonly Color SpikeColor = new(0.92f, 0.12f, 0.1f);

    public static readonly Color SpikeArmColor = new(0.28f, 0.26f, 0.27f);

    /// <summary>The light stripes of a ring's or an arc's body, between stripes of the spike balls' dark red.</summary>
    public static readonly Color SlabStripeColor = new(1f, 0.66f, 0.14f);

    /// <summary>
    /// A ring hugs the uncarved clay closely, a thin spiked hoop, so the band it blocks is plain
    /// and narrow; heights are relative to its centre.
    /// </summary>
    public const float RingInnerRadius = 1.05f;

    public const float RingOuterRadius = 1.2f;

    public const float RingHalfHeight = 0.07f;

    /// <summary>An arc is a deeper slab than a ring, standing a little off the clay, so its sector reads from the front.</summary>
    public const float ArcInnerRadius = 1.08f;

    public const float ArcOuterRadius = 1.38f;

    public const float ArcHalfHeight = 0.14f;

    /// <summary>
    /// The cohorts and what each plays: the cohort manager asks the publisher for the player's cohort as it
    /// wakes, and the testing manager then serves each level the cohort's obstacles. Each feature adds its
    /// cohorts through one call here; the order of the calls is the order of the cohort indices.
    /// </summary>
    private static void BuildExperiments(GameObject root, IPublisherCohorts sdk, GameplayManager gameplay, ClayRig rig)
    {
        var cohorts = BuildCohortTable(root, sdk);
        var spikes = BuildObstacleCohorts(cohorts, gameplay, rig);
        AddPaintingAndBonusCohorts(cohorts.Owner, cohorts.Manager, cohorts.Testing, spikes);
        BuildServiceCohorts(cohorts.Owner, cohorts.Manager, cohorts.Testing, spikes, gameplay, rig, sdk);
        BuildShopSwitches(cohorts.Owner, cohorts.Testing);
        CompleteDefaultCohort(root, cohorts);
    }

    /// <summary>
    /// A desktop player has no experiment server, so the default cohort is the whole game: beside its obstacles
    /// and the two shops, the streak bonus with its display, a bonus level every fifth level, painting offered
    /// on the won screen, and the tool shop's offer to double a won level's score for a video.
    /// </summary>
    private static void CompleteDefaultCohort(GameObject root, CohortTable cohorts)
    {
        var behaviours = cohorts.Testing.SetupableDataPerCohortList[0].CustomAbTestingBehaviourList;
        var owner = new GameObject("DefaultCohort", cohorts.Owner.Transform);
        behaviours.Add(owner.AddComponent<ABTestStreakScore>());
        behaviours.Add(owner.AddComponent<ABTestNewBonusLevel>());
        behaviours.Add(owner.AddComponent<ABTestColoringOffer>());

        // One shop switch pays the offer; both would double the award twice.
        var tools = behaviours.OfType<ABTestCarvingTools>().First();
        tools.UseWinRV = true;
        tools.WinOfferObject = root.Transform.Find("Screens")?.Find("LevelWonScreen")?.Find("Card")?.Find(GameScreens.WonOffersName)?.Find(GameScreens.DoubleScoreOfferName)?.GameObject;
    }

    /// <summary>The cohort manager and the testing manager, with no cohort yet.</summary>
    private static CohortTable BuildCohortTable(GameObject root, IPublisherCohorts sdk)
    {
        var experiments = new GameObject("Experiments", root.Transform);
        var manager = experiments.AddComponent<TolvaneQuarnCohortManager>();
        manager.Sdk = sdk;
        experiments.AddComponent<TapPositionTracker>();

        var testing = experiments.AddComponent<ABTestingManager>();
        var dummy = experiments.AddComponent<DummySetupableBehaviour>();
        testing.DefaultSetupableBehaviour = dummy;
        testing.OverrideGameplaySetupableBehaviour = dummy;
        return new CohortTable(manager, testing, experiments);
    }

    /// <summary>
    /// The obstacle cohorts. The default one plays four behaviours, each once in every block of four levels,
    /// so spheres, rings and arcs all come up early; the others play one kind, a mix of two, or none. Returns
    /// the spike spheres, the obstacles of cohorts that test other features.
    /// </summary>
    private static SpikeSphereController BuildObstacleCohorts(CohortTable cohorts, GameplayManager gameplay, ClayRig rig)
    {
        // The obstacles belong to the running level, so they hide with its root.
        var levelRoot = gameplay.RootObjectToActivate!;
        var clayBottom = rig.Clay.Transform;
        var spikes = BuildSpikeSpheres(levelRoot, clayBottom);
        var spikePairs = BuildSpikeSpherePairs(levelRoot, clayBottom);
        var rings = BuildRings(levelRoot, clayBottom);
        var arcs = BuildArcs(levelRoot, clayBottom);

        cohorts.Add(DefaultCohortName, spikes, rings, arcs, spikePairs);
        cohorts.Add(NoObstaclesCohortName);
        cohorts.Add(SpikesOnlyCohortName, spikes);
        cohorts.Add(RingsOnlyCohortName, rings);
        cohorts.Add(ArcsOnlyCohortName, arcs);
        cohorts.Add(RingsAndArcsCohortName, rings, arcs, rings, arcs);
        return spikes;
    }

    /// <summary>The spike-sphere behaviour with its modes and its sphere: a ball on an arm from the clay's axis.</summary>
    internal static SpikeSphereController BuildSpikeSpheres(GameObject parent, Transform clayBottom) =>
        BuildSpikeSpheres(
            parent,
            "SpikeSpheres",
            clayBottom,
            [
                new SpikeSphereData { SphereCount = 0 },
                new SpikeSphereData { SphereCount = 1, RotationSpeedIndex = 0 },
                new SpikeSphereData { SphereCount = 2, Synced = true, RotationSpeedIndex = 0 },
                new SpikeSphereData { SphereCount = 2, Synced = false, RotationSpeedIndex = 0 },
                new SpikeSphereData { SphereCount = 1, RotationSpeedIndex = 1 },
            ]);

    /// <summary>A second sphere behaviour for the default cohort's fourth level of a block: pairs, and the fast single.</summary>
    internal static SpikeSphereController BuildSpikeSpherePairs(GameObject parent, Transform clayBottom) =>
        BuildSpikeSpheres(
            parent,
            "SpikeSpherePairs",
            clayBottom,
            [
                new SpikeSphereData { SphereCount = 0 },
                new SpikeSphereData { SphereCount = 2, Synced = false, RotationSpeedIndex = 0 },
                new SpikeSphereData { SphereCount = 2, Synced = true, RotationSpeedIndex = 0 },
                new SpikeSphereData { SphereCount = 1, RotationSpeedIndex = 1 },
                new SpikeSphereData { SphereCount = 2, Synced = false, RotationSpeedIndex = 1 },
            ]);

    private static SpikeSphereController BuildSpikeSpheres(GameObject parent, string name, Transform clayBottom, SpikeSphereData[] modes)
    {
        var obstacles = new GameObject(name, parent.Transform);
        var controller = obstacles.AddComponent<SpikeSphereController>();
        controller.CylinderRootTransform = clayBottom;
        controller.SpikeSphereDataList.AddRange(modes);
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

    /// <summary>The ring behaviour with its modes and its ring: a thin spiked hoop about the clay that slides up and down.</summary>
    internal static RingSetupableBehaviour BuildRings(GameObject parent, Transform clayBottom)
    {
        var obstacles = new GameObject("Rings", parent.Transform);
        var behaviour = obstacles.AddComponent<RingSetupableBehaviour>();
        behaviour.CylinderRootTransform = clayBottom;
        behaviour.MinLevelIndexForRing = FirstRingLevelIndex;
        behaviour.RingModeDataList.AddRange(
        [
            new RingModeData { RingCount = 0 },
            new RingModeData { RingCount = 1, UpDownSpeed = 0.3f },
            new RingModeData { RingCount = 1, UpDownSpeed = 0.5f },
            new RingModeData { RingCount = 1, UpDownSpeed = 0.75f },
        ]);

        var look = Slab.Named("Ring");
        behaviour.RingTemplate = new Template("Ring", ring =>
        {
            ring.Layer = GameLayers.Danger;
            ring.AddComponent<Rigidbody>().IsKinematic = true;

            // A steady pace from the height the level draws for it, turning back at the ends.
            ring.AddComponent<ObjectMoverPhysics>().UseCurve = false;
            AddSlab(ring, look, 0, 360, RingInnerRadius, RingOuterRadius, RingHalfHeight);
        });
        return behaviour;
    }

    /// <summary>The arc behaviour with its modes and its arc: a spiked slab over part of a turn, pivoting on the clay's axis.</summary>
    internal static ArcSetupableBehaviour BuildArcs(GameObject parent, Transform clayBottom)
    {
        var obstacles = new GameObject("Arcs", parent.Transform);
        var behaviour = obstacles.AddComponent<ArcSetupableBehaviour>();
        behaviour.CylinderRootTransform = clayBottom;
        behaviour.ArcModeDataList.AddRange(
        [
            new ArcModeData { ArcCount = 0 },
            new ArcModeData { ArcCount = 1, RotationSpeed = 40f },
            new ArcModeData { ArcCount = 2, Synced = false, RotationSpeed = 40f },
            new ArcModeData { ArcCount = 1, RotationSpeed = 70f },
            new ArcModeData { ArcCount = 2, Synced = true, RotationSpeed = 55f },
        ]);

        var look = Slab.Named("Arc");
        behaviour.ArcTemplate = new Template("Arc", arc =>
        {
            arc.Layer = GameLayers.Danger;
            arc.AddComponent<Rigidbody>().IsKinematic = true;
            arc.AddComponent<ObjectRotatorPhysics>();
            AddSlab(arc, look, 0, 60, ArcInnerRadius, ArcOuterRadius, ArcHalfHeight);

            // A round knob over each end, in the spikes' red: a shaped bar, not a cut-off box.
            var caps = new GameObject("Caps", arc.Transform) { Layer = GameLayers.Danger };
            var spikes = arc.GetComponent<ArcModelSpikes>()!;
            spikes.CapsView = caps.AddComponent<MeshFilter>();
            spikes.CapRadius = ArcHalfHeight * 1.2f;
            caps.AddComponent<MeshRenderer>().Material = look.Spikes;
        });
        return behaviour;
    }

    /// <summary>
    /// The slab model on <paramref name="owner"/> in the spike balls' dark red, with a row of their bright red
    /// spikes along its outer wall; drawn and colliding once the behaviour has the model built.
    /// </summary>
    private static void AddSlab(GameObject owner, Slab look, float startAngle, float endAngle, float inner, float outer, float halfHeight)
    {
        owner.AddComponent<MeshFilter>();
        owner.AddComponent<MeshRenderer>().Material = look.Body;
        var model = owner.AddComponent<GenerateArcModel>();
        model.StartAngle = startAngle;
        model.EndAngle = endAngle;
        model.InnerRadius = inner;
        model.OuterRadius = outer;
        model.YStart = -halfHeight;
        model.YEnd = halfHeight;
        model.ArcCollider = owner.AddComponent<MeshCollider>();

        var spikesObject = new GameObject("Spikes", owner.Transform) { Layer = GameLayers.Danger };
        var spikes = owner.AddComponent<ArcModelSpikes>();
        spikes.Model = model;
        spikes.SpikesView = spikesObject.AddComponent<MeshFilter>();
        spikes.BaseRadius = halfHeight * 0.8f;
        spikes.SpikeLength = halfHeight * 1.6f;
        spikesObject.AddComponent<MeshRenderer>().Material = look.Spikes;
    }

    /// <summary>
    /// The materials of a slab obstacle: a body in warning stripes of amber and the spike balls' dark red,
    /// darker toward its underside so it reads as a solid bar in the light from above, and red spikes.
    /// </summary>
    private sealed record Slab(Material Body, Material Spikes)
    {
        public static Slab Named(string name)
        {
            var body = new Material(ClayRigAssets.ClayShader, name) { Color = Color.White };
            body.MainTexture = ClayRigAssets.WarningStripes(SlabStripeColor, SpikeBallColor);
            body.SetTexture(ClayRigAssets.ColorMultiplyTextureProperty, ClayRigAssets.BakeGradient(SlabShading(), name + "Shading"));
            return new(body, new Material(ClayRigAssets.ClayShader, name + "Spikes") { Color = SpikeColor });
        }

        private static Gradient SlabShading()
        {
            var gradient = new Gradient();
            gradient.SetKeys(
            [
                new GradientColorKey(new Color(0.55f, 0.55f, 0.55f), 0f),
                new GradientColorKey(new Color(0.85f, 0.85f, 0.85f), 0.3f),
                new GradientColorKey(Color.White, 0.85f),
                new GradientColorKey(Color.White, 1f),
            ],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
            return gradient;
        }
    }

    /// <summary>
    /// The cohort list: each cohort's name for the cohort manager and its data for the testing manager, added
    /// together so that a name's index is always its data's index.
    /// </summary>
    internal sealed class CohortTable(TolvaneQuarnCohortManager manager, ABTestingManager testing, GameObject owner)
    {
        /// <summary>The experiments object, where cohort-wide behaviours (feature switches) live.</summary>
        public GameObject Owner => owner;

        public TolvaneQuarnCohortManager Manager => manager;

        public ABTestingManager Testing => testing;

        /// <summary>Adds a cohort playing <paramref name="behaviours"/> (none, one or four); returns its data for its feature switches.</summary>
        public SetupableDataPerCohort Add(string name, params GameplaySetupableBehaviour[] behaviours)
        {
            var data = new SetupableDataPerCohort { Name = name };
            data.SetupableBehaviourList.AddRange(behaviours);
            manager.SpecialCohortNames.Add(name);
            testing.SetupableDataPerCohortList.Add(data);
            return data;
        }
    }
}
