using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>What every zoo-looking scene stands in: the main camera rig, the sun and the ground bed under the tiles.</summary>
public static class SceneDressing
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>The lens of the main camera.</summary>
    public readonly record struct Lens(float FieldOfView, float NearClip, float FarClip, Color Background);

    /// <summary>The zoo's lens: narrow, looking down like a phone game.</summary>
    public static readonly Lens ZOO_LENS = new(40f, 1f, 400f, ZooColors.SKY);

    /// <summary>
    /// The main camera: its lens, a camera brain that shows the virtual camera of highest priority, and the
    /// sound facade's one listener following it.
    /// </summary>
    public static Camera MainCamera(Lens lens)
    {
        var obj = new SceneObject("Main Camera") { _pTag = MAIN_CAMERA_TAG };
        Camera camera = obj.AddComponent<Camera>(c =>
        {
            c._fieldOfView = lens.FieldOfView;
            c._nearClip = lens.NearClip;
            c._farClip = lens.FarClip;
            c._backgroundColor = lens.Background;
        });
        obj.AddComponent<CameraBrain>();
        obj.AddComponent<MakeAudioListenerFollowThisOnAwake>();
        return camera;
    }

    /// <summary>Puts a camera <paramref name="distance"/> back from a target, looking north and down.</summary>
    public static void LookAt(Transform t, Vector3 target, float pitch, float distance)
    {
        Quaternion rot = MathUtil.FromEulerDegrees(pitch, 0f, 0f);
        t._pLocalRotation = rot;
        t._pLocalPosition = target - (Vector3.Transform(Vector3.UnitZ, rot) * distance);
    }

    /// <summary>The one sun, from the south-west and high.</summary>
    public static DirectionalLight Sun()
    {
        var sun = new SceneObject("Sun");
        sun._pTransform._pLocalEulerAngles = new Vector3(55f, -35f, 0f);
        return sun.AddComponent<DirectionalLight>(l =>
        {
            l._intensity = 0.8f;
            l._ambientIntensity = 0.5f;
        });
    }

    /// <summary>
    /// A slab under the tiles, so the seams between them read as shadowed grooves, not sky. Make it after
    /// the tiles: it is drawn last in the merged mesh and the depth test skips what they cover.
    /// </summary>
    public static SceneObject GroundBed(Vector3 centre, Vector2 size)
    {
        var bed = new SceneObject("Ground bed");
        new ModelBuilder(bed, isStatic: true, castShadow: false)
            .Shape(CUBE, ZooColors.GROUND_BED, centre, new Vector3(size.X, 1f, size.Y));
        return bed;
    }
}
