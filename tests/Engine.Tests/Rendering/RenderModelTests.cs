/*
 * Checks the state that drawing depends on: materials, scene look, renderer bounds and loading
 * progress. The material test follows one shared material through two renderers, one of which
 * takes a private copy. The two scene tests register small builders in a SceneRegistry and pass it
 * to the host, then load scenes by name and look at what the builders left behind or reported. The
 * bounds test combines a mesh filter, a renderer and a transform.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Engine.Tests.Rendering;

public class RenderModelTests
{
    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopyAndLeavesTheSharedOneAlone()
    {
        using GameHost host = GameHost.ForTests();
        var paint = new Material("Paint") { color = Color.red, mainTextureScale = new Vector2(4f, 2f), glow = 0.5f };
        MeshRenderer a = new GameObject("a").AddComponent<MeshRenderer>();
        MeshRenderer b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = paint;
        b.sharedMaterial = paint;

        // The first read of material makes the copy and later reads return the same one, so a
        // change to its colour is kept.
        Material own = a.material!;
        own.color = Color.blue;
        Assert.NotSame(paint, own);
        Assert.Same(own, a.material);
        Assert.Equal(new Vector2(4f, 2f), own.mainTextureScale);
        Assert.Equal(0.5f, own.glow);
        Assert.Equal(Color.red, paint.color);
        Assert.Same(paint, b.sharedMaterial);

        // Changing the shared material reaches every renderer still using it.
        paint.color = Color.green;
        Assert.Equal(Color.green, b.sharedMaterial!.color);
        // Once the copy exists, sharedMaterial on this renderer returns the copy too, so it stays
        // blue while the paint turns green.
        Assert.Equal(Color.blue, a.sharedMaterial!.color);

        // Assigning a shared material again drops the private copy.
        a.sharedMaterial = paint;
        Assert.Same(paint, a.sharedMaterial);
        // Reading material after the reassignment makes a new copy, so it still is not the paint
        // itself.
        Assert.NotSame(paint, a.material);
    }

    [Fact]
    public void EverySceneStartsFromDefaultLookAndKeepsWhatItsBuilderSets()
    {
        var scenes = new SceneRegistry();
        var night = new Color(0.05f, 0.05f, 0.1f);
        scenes.Register("Night", _ => RenderSettings.fogColor = night);
        scenes.Register("Plain", _ => { });
        using GameHost host = GameHost.ForTests(scenes);
        // The default is read before any scene is loaded, to have something to compare with after
        // Night has changed the fog.
        Color defaults = RenderSettings.fogColor;

        host.LoadScene("Night");
        host.Step();
        Assert.Equal(night, RenderSettings.fogColor);
        host.LoadScene("Plain");
        // No Step comes before this check: the look must already be reset when LoadScene returns.
        Assert.Equal(defaults, RenderSettings.fogColor);
    }

    [Fact]
    public void MeshRendererBoundsFollowTheTransform()
    {
        using GameHost host = GameHost.ForTests();
        var go = new GameObject("box");
        var mesh = new Mesh { vertices = [new(-1f, -1f, -1f), new(1f, 1f, 1f)], triangles = [] };
        mesh.UploadChanged();
        go.AddComponent<MeshFilter>().mesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(10f, 0f, 0f);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        // The corners span 2 along x and the scale doubles that to 4; the quarter turn about y
        // then swaps the x and z extents.
        go.transform.rotation = Quat.Euler(0f, 90f, 0f);
        Bounds b = r.bounds;
        Assert.Equal(10f, b.center.X, 4);
        // 4 wide along local x turns to 4 deep along world z.
        Assert.Equal(2f, b.size.X, 3);
        Assert.Equal(4f, b.size.Z, 3);

        // A mesh whose author never refreshed its bounds still gets real ones (culling relies on them).
        go.GetComponent<MeshFilter>()!.mesh = new Mesh { vertices = [new(0f, 0f, 0f), new(0f, 3f, 0f)], triangles = [] };
        // The turn about y and the y scale of 1 leave the height of 3 unchanged.
        Assert.Equal(3f, r.bounds.size.Y, 3);
    }

    [Fact]
    public void ProgressReportedDuringABuildReachesTheLoadingScreenWithTheNewSceneName()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Canyon", _ =>
        {
            SceneLoading.Report(0.25f, "Terrain");
            // NaN is shown as 0 and values above 1 are cut to 1. A missing label becomes empty,
            // hence the trailing space in the expected text.
            SceneLoading.Report(float.NaN);
            SceneLoading.Report(7f, "Done");
        });
        using GameHost host = GameHost.ForTests(scenes);
        var seen = new List<string>();
        // The presenter must be in place before LoadScene, because the builder reports while that
        // call is running.
        host.Runtime.Render.Loading.Presenter = (scene, p, label) => seen.Add(scene + " " + p + " " + label);
        host.LoadScene("Canyon");
        Assert.Equal(["Canyon 0.25 Terrain", "Canyon 0 ", "Canyon 1 Done"], seen);
    }
}
