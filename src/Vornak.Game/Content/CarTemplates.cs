using System.Numerics;
using Vornak.Game.Vehicles;

namespace Vornak.Game.Content;

/// <summary>
/// The car: an open-topped, low-poly four-seater ("Jeep") on four ray-cast wheels with rear drive, and the
/// skid mark its wheels leave. Seats stand empty (a seat carries only its passenger), and the wheels' ground
/// rays leave out the car's own hull.
/// </summary>
public static class CarTemplates
{
    public const string Jeep = "Jeep";
    public const string SkidMarkName = "SkidMark";

    public const float Mass = 250f;
    public const float WheelRadius = 0.36f;
    public const float Suspension = 0.25f;
    /// <summary>Height of the wheel mounts over the car's origin: the origin rests about on the ground.</summary>
    public const float MountHeight = 0.56f;
    public const float Track = 0.8f;
    public const float Axle = 1.3f;
    /// <summary>Height of the seats over the car's origin, so a seated character's eyes are about 1.7 m up.</summary>
    public const float SeatHeight = 0.05f;

    /// <summary>A seated player's eyes over its seat's floor point, a little behind it (the cushion's top is 0.94 up).</summary>
    public static readonly Vector3 SeatedEye = new(0, 1.7f, -0.05f);
    /// <summary>
    /// The parts above are laid out from the ground; the car's own origin sits this much higher, in the middle
    /// of the hull, where its "Get in" prompt is drawn.
    /// </summary>
    public const float OriginHeight = 0.9f;

    /// <summary>The trigger that lets a level look at the car, from beside it, offer to get in.</summary>
    public const string UseVolumeName = "UseVolume";
    /// <summary>The top of that volume over the ground: above a standing player's eyes.</summary>
    public const float UseVolumeTop = 2f;

    private static readonly Vector4 Paint = new(0.33f, 0.40f, 0.22f, 1f);
    private static readonly Vector4 PaintDark = new(0.24f, 0.29f, 0.16f, 1f);
    private static readonly Vector4 Tyre = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Vector4 Rim = new(0.70f, 0.70f, 0.66f, 1f);
    private static readonly Vector4 SeatCloth = new(0.16f, 0.14f, 0.12f, 1f);
    private static readonly Vector4 Glass = new(0.62f, 0.74f, 0.80f, 1f);
    private static readonly Vector4 Rubber = new(0.05f, 0.05f, 0.05f, 1f);

    public static void Register(Engine.Engine engine)
    {
        var skid = BuildSkidMark(engine);
        BuildJeep(engine, skid);
    }

    /// <summary>A Jeep standing on its wheels at a point of the ground, facing the given yaw in degrees.</summary>
    public static GameObject? Place(Engine.Engine engine, Vector3 ground, float yaw)
    {
        var template = engine.Templates.Get(Jeep);
        // The template's origin is in the hull, so without this lift the car would start sunk 0.9
        // into the ground. A null result means Register has not defined the template.
        return template == null ? null : engine.Scene.Instantiate(template, ground + new Vector3(0, OriginHeight, 0), Rotations.Euler(0, yaw, 0));
    }

    private static GameObject BuildSkidMark(Engine.Engine engine)
    {
        var root = engine.Templates.Define(SkidMarkName);
        var mark = root.CreateChild("Mark");
        // Lifts the thin box just clear of the surface the mark is laid on, so the two do not
        // overlap when drawn.
        mark.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        MeshRenderer.Add(mark, Meshes.Box(new Vector3(0.24f, 0.005f, 0.3f)), Rubber);
        root.AddComponent<SkidMark>();
        return root;
    }

    private static void BuildJeep(Engine.Engine engine, GameObject skidMark)
    {
        var root = engine.Templates.Define(Jeep);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        var hull = root.AddComponent<BoxCollider>();
        // From the tub's floor to the top of its sides: what a player looks at and what the car runs into.
        hull.Size = new Vector3(1.7f, 0.8f, 3.9f);
        hull.Center = new Vector3(0, 0.75f, 0);
        root.AddComponent<NetworkView>();
        // What a player standing beside the car sees of it at eye height: the open tub up to head height, so a
        // level look at the car names it as well as a look down at the hull. A trigger: no shot or wheel meets it.
        var useVolume = root.CreateChild(UseVolumeName).AddComponent<BoxCollider>();
        useVolume.IsTrigger = true;
        useVolume.Size = new Vector3(1.7f, UseVolumeTop - 0.35f, 3.9f);
        useVolume.Center = new Vector3(0, (UseVolumeTop + 0.35f) * 0.5f, 0);

        var engineSound = root.AddComponent<AudioSource>();
        engineSound.Clip = SoundSynth.EngineLoop();
        engineSound.Loop = true;
        engineSound.PlayOnAwake = true;
        engineSound.Volume = 0.5f;
        engineSound.MaxDistance = 50f;

        var wheels = new WheelCollider[4];
        string[] names = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
        for (int i = 0; i < 4; i++)
        {
            var go = root.CreateChild(names[i]);
            go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -Track : Track, MountHeight, i < 2 ? Axle : -Axle);
            var wheel = go.AddComponent<WheelCollider>();
            wheel.Radius = WheelRadius;
            wheel.SuspensionDistance = Suspension;
            wheel.SuspensionSpring = 16000f;
            wheel.SuspensionDamper = 1800f;
            wheel.WheelMass = 15f;
            wheel.ForwardFriction = 1.1f;
            // Rear tyres give way first, so a hard turn under power swings the tail out.
            wheel.SidewaysFriction = i < 2 ? 1.05f : 0.85f;
            wheels[i] = wheel;
            BuildWheelVisual(root, names[i] + "Visual", wheel, skidMark);
        }

        var com = root.CreateChild("COM");
        com.Transform.LocalPosition = new Vector3(0, 0.3f, 0.35f);

        var control = root.AddComponent<CarControl>();
        control.Type = MortorType.Rear;
        control.Wheel_FL = wheels[0];
        control.Wheel_FR = wheels[1];
        control.Wheel_RL = wheels[2];
        control.Wheel_RR = wheels[3];
        control.GearRatio = new List<float> { 4f, 2.5f, 1.8f };
        control.EngineTorque = 600f;
        control.maxSpeed = 150f;
        control.MaxEngineRPM = 1200f;
        control.MinEngineRPM = 400f;
        control.SteerAngle = 22f;
        control.COM = com.Transform;

        var front = root.AddComponent<AntiRoll>();
        front.WheelL = wheels[0];
        front.WheelR = wheels[1];
        var rear = root.AddComponent<AntiRoll>();
        rear.WheelL = wheels[2];
        rear.WheelR = wheels[3];

        var skid = root.CreateChild("SkidAudio");
        skid.Transform.LocalPosition = new Vector3(Track, 0, -Axle);
        var skidSound = skid.AddComponent<AudioSource>();
        skidSound.Clip = SkidNoise();
        skidSound.Loop = true;
        skidSound.Volume = 0.6f;
        control.skidAudio = skidSound;

        var car = root.AddComponent<Car>();
        car.VehicleName = Jeep;
        car.HP = car.HPmax = 2000;
        car.Team = Car.DriverTeam;
        car.ClashDamage = 10000;
        car.ClashSound = SoundSynth.Hit(11);

        AddSeat(root, "S1", new Vector3(-0.4f, SeatHeight, 0.15f), driver: true);
        AddSeat(root, "S2", new Vector3(0.4f, SeatHeight, 0.15f), driver: false);
        AddSeat(root, "S3", new Vector3(-0.4f, SeatHeight, -1f), driver: false);
        AddSeat(root, "S4", new Vector3(0.4f, SeatHeight, -1f), driver: false);

        BuildBody(root);
        foreach (var child in root.Transform.Children) child.LocalPosition -= new Vector3(0, OriginHeight, 0);
        hull.Center -= new Vector3(0, OriginHeight, 0);
    }

    private static void AddSeat(GameObject root, string id, Vector3 position, bool driver)
    {
        var go = root.CreateChild("Seat" + id);
        go.Transform.LocalPosition = position;
        var seat = go.AddComponent<Seat>();
        seat.SeatID = id;
        seat.IsDriver = driver;
        seat.EyeOffset = SeatedEye;
    }

    /// <summary>
    /// Builds the visible wheel as a sibling of its collider rather than a child, leaving
    /// WheelAlignment to link the two.
    /// </summary>
    private static void BuildWheelVisual(GameObject root, string name, WheelCollider wheel, GameObject skidMark)
    {
        var go = root.CreateChild(name);
        // Reads the mount's position before the final shift in BuildJeep, so both get that shift
        // exactly once. The visual starts at the full drop of the suspension.
        go.Transform.LocalPosition = wheel.Transform.LocalPosition - new Vector3(0, Suspension, 0);
        var alignment = go.AddComponent<WheelAlignment>();
        alignment.CorrespondingCollider = wheel;
        alignment.SlipPrefab = skidMark;
        var tyre = go.CreateChild("Tyre");
        // A quarter turn about z lays the cylinder's axis across the car, the way an axle runs.
        tyre.Transform.LocalRotation = Rotations.Euler(0, 0, 90f);
        MeshRenderer.Add(tyre, Meshes.Cylinder(WheelRadius, 0.28f, 12), Tyre);
        // A bar across the rim shows the wheel spinning.
        float outside = wheel.Transform.LocalPosition.X < 0 ? -0.145f : 0.145f;
        var spoke = go.CreateChild("Spoke");
        // The tyre is 0.28 wide, so its face is at 0.14; centred at 0.145, the 0.02 thick bar
        // stands 0.015 proud of the outer side and stays visible.
        spoke.Transform.LocalPosition = new Vector3(outside, 0, 0);
        MeshRenderer.Add(spoke, Meshes.Box(new Vector3(0.02f, WheelRadius * 1.3f, 0.09f)), Rim);
    }

    /// <summary>
    /// Adds looks only: no part gets a collider, so changing the shape here leaves what the car
    /// runs into to the hull box in BuildJeep.
    /// </summary>
    private static void BuildBody(GameObject root)
    {
        var look = root.CreateChild("Body");
        // Positions are relative to the Body child, which sits at the root's origin during layout,
        // so heights still count from the ground. Angles are in degrees, and leaving them out
        // keeps the part unturned.
        void Part(string name, Mesh mesh, Vector3 position, Vector4 color, Vector3? euler = null)
        {
            var go = look.CreateChild(name);
            go.Transform.LocalPosition = position;
            if (euler.HasValue) go.Transform.LocalRotation = Rotations.Euler(euler.Value.X, euler.Value.Y, euler.Value.Z);
            MeshRenderer.Add(go, mesh, color);
        }
        Part("Tub", Meshes.Box(new Vector3(1.7f, 0.5f, 3.8f)), new Vector3(0, 0.62f, 0), Paint);
        Part("Hood", Meshes.Box(new Vector3(1.6f, 0.22f, 1.3f)), new Vector3(0, 0.98f, 1.25f), Paint);
        Part("Grille", Meshes.Box(new Vector3(1.3f, 0.45f, 0.06f)), new Vector3(0, 0.8f, 1.92f), PaintDark);
        Part("BumperFront", Meshes.Box(new Vector3(1.8f, 0.14f, 0.16f)), new Vector3(0, 0.45f, 1.98f), Rubber);
        Part("BumperRear", Meshes.Box(new Vector3(1.8f, 0.14f, 0.16f)), new Vector3(0, 0.45f, -1.98f), Rubber);
        // Mirrors the side parts about the car's middle. The windscreen posts reach from 1.1 to
        // 1.9, the height of the bar across their tops, so the two must change together.
        foreach (float side in new[] { -1f, 1f })
        {
            Part("Sill", Meshes.Box(new Vector3(0.08f, 0.28f, 2.5f)), new Vector3(side * 0.86f, 1.0f, -0.35f), PaintDark);
            Part("Headlight", Meshes.Cylinder(0.1f, 0.05f, 10), new Vector3(side * 0.55f, 0.9f, 1.96f), Glass, new Vector3(90f, 0, 0));
            Part("WindscreenPost", Meshes.Box(new Vector3(0.05f, 0.8f, 0.05f)), new Vector3(side * 0.78f, 1.5f, 0.58f), PaintDark);
        }
        Part("WindscreenTop", Meshes.Box(new Vector3(1.6f, 0.05f, 0.05f)), new Vector3(0, 1.9f, 0.58f), PaintDark);
        Part("Dashboard", Meshes.Box(new Vector3(1.5f, 0.14f, 0.3f)), new Vector3(0, 1.1f, 0.45f), PaintDark);
        Part("SteeringWheel", Meshes.Cylinder(0.17f, 0.03f, 12), new Vector3(-0.4f, 1.18f, 0.33f), Rubber, new Vector3(-60f, 0, 0));
        // The same x and z as the four seats in BuildJeep; the backrest stands 0.28 behind each
        // cushion's centre.
        foreach (var (x, z) in new[] { (-0.4f, 0.15f), (0.4f, 0.15f), (-0.4f, -1f), (0.4f, -1f) })
        {
            Part("Cushion", Meshes.Box(new Vector3(0.5f, 0.12f, 0.5f)), new Vector3(x, 0.93f, z), SeatCloth);
            Part("Backrest", Meshes.Box(new Vector3(0.5f, 0.5f, 0.1f)), new Vector3(x, 1.2f, z - 0.28f), SeatCloth);
        }
        // The posts added next end at 1.775, inside this bar's 1.72 to 1.78, so no gap shows at
        // the joints.
        Part("RollBar", Meshes.Box(new Vector3(1.6f, 0.06f, 0.06f)), new Vector3(0, 1.75f, -0.5f), Rubber);
        foreach (float side in new[] { -1f, 1f })
            Part("RollBarPost", Meshes.Box(new Vector3(0.06f, 0.65f, 0.06f)), new Vector3(side * 0.78f, 1.45f, -0.5f), Rubber);
        // Turned to lie flat against the tail: it spans z -2.17 to -1.93, just behind the tub's
        // end at -1.9.
        Part("SpareWheel", Meshes.Cylinder(WheelRadius, 0.24f, 12), new Vector3(0, 0.95f, -2.05f), Tyre, new Vector3(90f, 0, 0));
    }

    /// <summary>A rough tyre hiss that loops without a click.</summary>
    private static AudioClip SkidNoise()
    {
        const int rate = SoundSynth.SampleRate;
        // Half a second of samples.
        var samples = new float[rate / 2];
        // The fixed seed makes the clip come out the same on each build.
        var random = new Random(17);
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            // Moves a quarter of the way towards a new random value, which softens the harsh highs
            // of plain noise. Each step lies between two values within -1 and 1, so the sum cannot
            // run away.
            low += ((float)random.NextDouble() * 2f - 1f - low) * 0.25f;
            // Ramps over 200 samples at both ends: sample 0 and the last are silent, sample 100 is
            // at half level. The loop's seam therefore joins silence to silence.
            float fade = Math.Min(1f, Math.Min(i, samples.Length - 1 - i) / 200f);
            samples[i] = low * 0.8f * fade;
        }
        return new AudioClip("skid", samples);
    }
}
