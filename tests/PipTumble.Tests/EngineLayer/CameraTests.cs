/*
 * Checks that the camera's conversions between world and screen agree with what the engine draws.
 * Each test builds a TestEngine, adds a camera object at z = -10 and places things in front of it.
 * The drawing tests then call Step, which fills the engine's lastDrawList, and read positions,
 * depths and order from that list.
 */
namespace PipTumble.Tests.EngineLayer;

public class CameraTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1, 1)]
    public void ScreenAndWorldPointsConvertBothWays(int w, int h)
    {
        using var t = new TestEngine();
        t.engine.screen.Resize(w, h);
        var camObject = new SceneObject("cam");
        camObject.transform.position = new Vector3(1f, -2f, -10f);
        var cam = camObject.AddBehaviour<Camera>();
        cam.orthographicSize = 5.5f;
        // The camera becomes Camera.main as soon as it is added, before any frame has run.
        Assert.Same(cam, Camera.main);

        var centre = cam.WorldToScreenPoint(new Vector3(1f, -2f, 0f));
        // The third value is the distance from the camera's plane: 0 - (-10) = 10. At 540 by 960
        // the expected point is (270, 480, 10).
        Assert.Equal(new Vector3(w / 2f, h / 2f, 10f), centre);

        // The top edge of the view is orthographicSize above the camera.
        var top = cam.WorldToScreenPoint(new Vector3(1f, 3.5f, 0f));
        // The camera is at y = -2 and half the view is 5.5 high, so the edge is at 3.5. Screen y
        // therefore grows upwards.
        Assert.Equal(h, top.Y, 3);

        var world = new Vector3(-0.7f, 0.4f, 0f);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
        Assert.True(Vector3.Distance(world, back) < 1e-4f);
        // A screen point with depth 0 lies in the camera's own plane.
        Assert.Equal(-10f, cam.ScreenToWorldPoint(new Vector3(0, 0, 0)).Z);
    }

    [Fact]
    public void ALensShiftMovesWhatIsDrawnAndWhatIsHitAlikeAndTheCameraStaysPut()
    {
        using var t = new TestEngine();
        t.engine.screen.Resize(500, 1000);
        var camObject = new SceneObject("cam");
        camObject.transform.position = new Vector3(2f, 0f, -10f);
        var cam = camObject.AddBehaviour<Camera>();
        cam.orthographicSize = 5f;
        // The view is 10 units high on 1000 pixels, so one unit is 100 pixels. Without the shift
        // the dot would be at screen y 600; with it, at 500.
        cam.lensShift = new Vector2(0f, 1f);
        var o = new SceneObject("dot");
        o.transform.position = new Vector3(2f, 1f, 0f);
        o.AddBehaviour<SpriteRenderer>().sprite = new Sprite("dot", new Image(10, 10), 10f);
        t.Step();

        // The point one unit above the camera is in the middle of the view, drawn and hit there.
        var drawn = t.engine.lastDrawList[0];
        Assert.Equal((250f, 500f), (drawn.x, drawn.y));
        Assert.Equal(new Vector3(250f, 500f, 10f), cam.WorldToScreenPoint(o.transform.position));
        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 0f), cam.ScreenToWorldPoint(new Vector3(250f, 500f, 10f))) < 1e-4f);
        // The shift belongs to the lens, so code that reads the camera's position sees no change.
        Assert.Equal(new Vector3(2f, 0f, -10f), camObject.transform.position);
    }

    [Fact]
    public void SpritesAreDrawnFarToNearAndOffScreenOnesAreLeftOut()
    {
        using var t = new TestEngine();
        var camObject = new SceneObject("cam");
        camObject.transform.position = new Vector3(0, 0, -10);
        camObject.AddBehaviour<Camera>();
        var sprite = new Sprite("dot", new Image(10, 10), 10f);
        SpriteRenderer Make(string name, Vector3 p)
        {
            var o = new SceneObject(name);
            o.transform.position = p;
            var r = o.AddBehaviour<SpriteRenderer>();
            r.sprite = sprite;
            return r;
        }
        // Made out of depth order on purpose, so that creation order alone cannot give the
        // expected list.
        Make("near", new Vector3(0, 0, -1));
        Make("far", new Vector3(0, 0, 5));
        Make("mid", new Vector3(0, 0, 0));
        Make("mid too", new Vector3(0.5f, 0, 0));
        // This one is outside the view sideways and the next is behind the camera at z = -10,
        // which leaves four of the six.
        Make("away", new Vector3(9999, 9999, 0));
        Make("behind", new Vector3(0, 0, -20));

        t.Step();
        var list = t.engine.lastDrawList;
        Assert.Equal(4, list.count);
        // The camera looks towards larger z, so the largest is drawn first and nearer sprites
        // cover it.
        Assert.Equal(new[] { 5f, 0f, 0f, -1f }, Enumerable.Range(0, 4).Select(i => list[i].z));
        Assert.True(list[1].x < list[2].x, "equal depth keeps creation order");
    }
}
