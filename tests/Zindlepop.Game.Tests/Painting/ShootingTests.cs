/*
 * Follows a shot from queued input to paint on the model: a press and release launch a ball
 * through PX_BrushManager, PX_BulletManager counts it in flight, and a hit starts an effect that
 * stamps pixels on the current board. Tests boot first, then queue input, and nothing happens
 * until Host runs frames. The managers are singletons, so counts and lists are read from them
 * directly. Two tests call Shoot with a ray to leave input out of the matter.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Tests.Painting;

public class ShootingTests : PaintingTestBase
{
    [Fact]
    public void AClickLaunchesABallThroughThePointThatPaintsWhereItLands()
    {
        BootAndPaint();
        var cam = Camera.main;
        // Off centre, so a ball fired straight ahead instead of through the click would fail the
        // direction check.
        var target = new Vector2(Center.X + 40, Center.Y - 30);
        var ray = cam.ScreenPointToRay(new Vector3(target, 0));
        // The same ray is cast before the shot to get a reference point for where the splash
        // should land.
        Assert.True(Physics.Raycast(ray, out var expected, 100f));
        PX_BallBase launched = null;
        // Subscribed before the input runs, or the launch would be missed; ??= keeps the first
        // ball.
        PX_BrushManager._instance.BallLaunched += b => launched ??= b;
        Host.QueueInput(Mouse(target, true));
        Host.QueueInput(Mouse(target, false));
        Host.RunFrames(2);
        Assert.NotNull(launched);
        var body = launched.GetComponent<Rigidbody>();
        Assert.Equal(30f, body.velocity.Length(), 2);
        // A dot product of 0.9999 allows about 0.8 degrees between the two directions.
        Assert.True(Vector3.Dot(Vector3.Normalize(body.velocity), ray.direction) > 0.9999f);
        // One metre out from the camera along the ray.
        Assert.True(Vector3.Distance(ray.origin + ray.direction, launched.transform.position) < 0.05f);

        // Read while the ball is still flying, since afterwards it returns to the pool and a later
        // shot may recolour it.
        var colour = launched._color2;
        Assert.True(Host.RunUntil(() => Px_EffectManager._instance._lifeEffectList.Count > 0, 40));
        var hit = Px_EffectManager._instance._lifeEffectList[0];
        // The splash starts where the click pointed, within a ball's radius.
        Assert.True(Vector3.Distance(expected.point, hit.transform.position) < 0.2f);
        // Its droplets burst out in the ball's colour.
        Host.RunFrame();
        var drops = hit.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(drops);
        foreach (var ps in drops)
        {
            Assert.True(ps.particleCount > 0);
            foreach (var p in ps.Particles) Assert.Equal(colour, p.color);
        }
        Assert.True(Game.CanUndo);
        int first = StampedPixels();
        Assert.True(first > 0);
        Host.RunFrames(6);
        Assert.True(StampedPixels() > first, "the splash grows after it lands");
        Host.RunFrames(20);
        Assert.Empty(Px_EffectManager._instance._lifeEffectList);
        Assert.Equal(0, PX_BulletManager._instance.FlyingCount);
    }

    [Fact]
    public void ABallThatHitsNothingGoesBackWithoutPaintingOrAnUndoPoint()
    {
        BootAndPaint();
        // The top-left corner looks past the model.
        Click(new Vector2(5, Screen.height - 5));
        // Proves that a ball really was launched; without this, the zero after its life has run
        // out would also pass if the click had done nothing.
        Assert.Equal(1, PX_BulletManager._instance.FlyingCount);
        Host.RunSeconds(PaintingTemplates.BallLife + 0.2f);
        Assert.Equal(0, PX_BulletManager._instance.FlyingCount);
        Assert.Empty(Px_EffectManager._instance._lifeEffectList);
        Assert.False(Game.CanUndo);
        Assert.Equal(0, StampedPixels());
    }

    [Fact]
    public void TwoFingersLiftedTogetherLaunchTwoBalls()
    {
        BootAndPaint();
        var launched = 0;
        PX_BrushManager._instance.BallLaunched += _ => launched++;
        // Builds a fresh frame per call with two fingers 30 pixels apart. The ids stay 1 and 2
        // through all phases, which lets the tracker follow each finger from Began to Ended.
        InputFrame T(TouchPhase ph) => new() { touches = { new Touch { fingerId = 1, position = Center, phase = ph }, new Touch { fingerId = 2, position = Center + new Vector2(30, 0), phase = ph } } };
        Host.QueueInput(T(TouchPhase.Began));
        Host.QueueInput(T(TouchPhase.Stationary));
        Host.QueueInput(T(TouchPhase.Ended));
        // An empty frame after Ended, so the run finishes with no touches on the screen.
        Host.QueueInput(new InputFrame());
        Host.RunFrames(4);
        Assert.Equal(2, launched);
    }

    [Fact]
    public void ATapStartedOverTheUiDoesNotShoot()
    {
        BootAndPaint();
        var launched = 0;
        PX_BrushManager._instance.BallLaunched += _ => launched++;
        PaintFixture.UiBar(100);
        Host.QueueInput(Mouse(new Vector2(Center.X, 50), true));
        // The press began at y = 50, over the bar, and slides to the centre before release. Where
        // it started decides, so letting go over the model still launches nothing.
        Host.QueueInput(Mouse(Center, true));
        Host.QueueInput(Mouse(Center, false));
        Host.RunFrames(3);
        Assert.Equal(0, launched);
        // The same spot shoots when the press starts there, which shows that the bar did not block
        // shooting altogether.
        Click(Center);
        Assert.Equal(1, launched);
    }

    [Fact]
    public void OutsidePaintingNoBallIsLaunchedButFingersAreTracked()
    {
        BootAndSelect();
        var launched = 0;
        PX_BrushManager._instance.BallLaunched += _ => launched++;
        Host.QueueInput(Mouse(Center, true));
        Host.RunFrame();
        // Index -1 is the finger that stands for the mouse, and Set is true while the button is
        // held.
        Assert.Contains(PX_Import.GetFingers(), f => f.Index == -1 && f.Set);
        Host.QueueInput(Mouse(Center, false));
        Host.RunFrames(2);
        Assert.Equal(0, launched);
    }

    [Fact]
    public void ShotsReuseTheBallsAndEffectsMadeAtStartUp()
    {
        BootAndPaint();
        int balls = EngineObject.FindObjectsOfType<PX_BallBase>().Count + PX_ResourcePool._instance._objectPool.Values.Sum(l => l.Count(o => o is PX_BallBase));
        var bm = PX_BrushManager._instance;
        var template = bm.GetBallPrefab();
        // The baseline: the whole warm stock is waiting before the first shot.
        Assert.Equal(PaintingTemplates.WarmCount, PX_ResourcePool._instance.CountWaiting(template));
        for (int i = 0; i < 5; i++) Click(Center + new Vector2(i * 10, 0));
        // Leaves time for the last of the five shots to land and its splash to finish. A ball made
        // on the way would then be waiting too and push the count above WarmCount; one not
        // returned would leave it short.
        Host.RunFrames(30);
        // Every ball and effect went back; none was made on the way.
        Assert.Equal(PaintingTemplates.WarmCount, PX_ResourcePool._instance.CountWaiting(template));
        Assert.Equal(PaintingTemplates.WarmCount, PX_ResourcePool._instance.CountWaiting(template._effectPrefab));
    }

    [Fact]
    public void AFastBallDoesNotPassThroughAThinPart()
    {
        BootAndPaint();
        // A sheet of no thickness, one ball step (0.75 units at 30 units/s) across at most.
        var sheet = new GameObject("Sheet");
        sheet.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Quad(3, 3);
        sheet.AddComponent<MeshCollider>();
        var cam = Camera.main;
        var ray = cam.ScreenPointToRay(new Vector3(Center, 0));
        // A ball starts one unit out and moves 0.75 a step, so its centre reaches about 3.25 and
        // then 4.0. At 3.3 the sheet lies between two steps, where a check of end positions alone
        // would miss it.
        sheet.transform.position = ray.origin + ray.direction * 3.3f;
        sheet.transform.rotation = Rotations.LookRotation(ray.direction);
        PX_BrushManager._instance.Shoot(ray);
        Assert.True(Host.RunUntil(() => Px_EffectManager._instance._lifeEffectList.Count > 0, 20));
        var at = Px_EffectManager._instance._lifeEffectList[0].transform.position;
        // Projecting the offset on the ray measures the distance from the sheet's plane and
        // ignores any sideways shift.
        Assert.True(MathF.Abs(Vector3.Dot(at - sheet.transform.position, ray.direction)) < 0.01f);
    }

    [Fact]
    public void SceneryThatGoesAwayWhenHitIsRemovedByTheFirstBall()
    {
        BootAndPaint();
        var cam = Camera.main;
        var ray = cam.ScreenPointToRay(new Vector3(Center, 0));
        var block = new GameObject("Endless");
        block.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Cube(0.6f);
        block.AddComponent<BoxCollider>();
        block.AddComponent<PX_Model_Endless>();
        // Placed between the camera and the model's centre line, so the ball meets the block on
        // its way.
        block.transform.position = ray.origin + ray.direction * 2.5f;
        PX_BrushManager._instance.Shoot(ray);
        Assert.True(Host.RunUntil(() => !block.IsAlive, 30), "the block should go once hit");
    }

    [Fact]
    public void SwitchingPartsShowsTheNewPartAloneAndHandsUndoToIt()
    {
        BootAndPaint();
        // Board follows the game's current part, so the old one must be kept here to be examined
        // after the switch.
        var first = Board;
        Click(Center);
        Host.RunFrames(30);
        Assert.True(first.CanUndo);
        Game.SwitchPartInPlay(1);
        var second = Board;
        Assert.NotSame(first, second);
        // The part left is back under the hidden holder with its history given up; the new one stands in play.
        Assert.False(first.gameObject.activeInHierarchy);
        Assert.False(first.CanUndo);
        Assert.Null(second.transform.parent);
        Assert.Equal(PX_DrawingBoardData.PlayPosition, second.transform.position);
        Assert.Equal(1, Model._unlockInfo._selectModelIndex);
        // Taken after the switch, so that the increase can come only from the click that follows.
        int before = second.CurrentCount;
        Click(Center);
        Host.RunFrames(30);
        Assert.True(second.CurrentCount > before, "a click paints the part now in play");
        Assert.True(second.CanUndo);
    }

    [Fact]
    public void UndoTakesTheLastSplashOffButNotTheProgress()
    {
        BootAndPaint();
        Click(Center);
        // The first splash finishes before the second click, which keeps the two apart for undo.
        Host.RunFrames(30);
        Click(Center + new Vector2(60, 40));
        Host.RunFrames(30);
        int count = StampedPixels();
        float progress = Game.LevelPer;
        int undos = Game.UndoNumber;
        Assert.True(Game.CanUndo);
        // CheckUndoNumber carries out the undo as well as returning how many are left, so the
        // baselines above have to be read before it.
        Assert.Equal(undos - 1, Game.CheckUndoNumber());
        Assert.True(StampedPixels() < count);
        // Progress must match exactly although the stamped pixels went down: undoing costs the
        // player no completion.
        Assert.Equal(progress, Game.LevelPer);
    }
}
