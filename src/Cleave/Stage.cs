namespace Cleave;

/// <summary>What every scene of the program starts with: day sky and fog, the main camera and the sun.</summary>
internal static class Stage
{
    public static Camera Daylight(Vec3 cameraPosition, Vec3 lookAt, float fogStart, float fogEnd, Vec3 sunDirection)
    {
        RenderSettings.Sky = SkyMaterial.Day;
        RenderSettings.FogColor = SkyMaterial.Day.Horizon;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = cameraPosition;
        cam.Transform.LookAt(lookAt);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathX.LookRotation(Vec3.Normalize(sunDirection));
        return camera;
    }
}
