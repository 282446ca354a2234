using System.Numerics;
using System.Security.Cryptography;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Content.Fighters;

namespace KiClash.Game.Tests.Content.Fighters;

public class FighterRosterTests
{
    [Fact]
    public void RosterHasFourteenFightersTwoThreeFormChainsAndABonus()
    {
        var all = FighterLooks.All;
        Assert.Equal(all.Count, all.Select(l => l.Id).Distinct().Count());
        Assert.Equal(all.Count, all.Select(l => l.DisplayName).Distinct().Count());
        Assert.True(FighterLooks.Selectable.Count() >= 14);
        Assert.Contains(all, l => l.IsBonus);

        var threeForm = all.Where(l => l.Form == 1).Select(l => FighterLooks.Chain(l.Id)).Where(c => c.Count >= 3).ToList();
        Assert.True(threeForm.Count >= 2);
        foreach (var chain in threeForm)
        {
            for (int i = 0; i < chain.Count; i++) Assert.Equal(i + 1, chain[i].Form);
            Assert.Null(chain[^1].NextForm);
            // each form is visibly stronger: more muscle, more hair or a different hair colour, a stronger aura
            for (int i = 1; i < chain.Count; i++)
            {
                Assert.True(chain[i].AuraStrength > chain[i - 1].AuraStrength);
                Assert.True(chain[i].Muscle > chain[i - 1].Muscle);
                Assert.NotEqual(chain[i].HairColor, chain[i - 1].HairColor);
            }
        }
    }

    [Fact]
    public void EveryLookHasTextAndResolvableForms()
    {
        foreach (var l in FighterLooks.All)
        {
            Assert.False(string.IsNullOrWhiteSpace(l.DisplayName));
            Assert.False(string.IsNullOrWhiteSpace(l.Flavour));
            Assert.Matches("^[a-z_]+$", l.Id);
            if (l.NextForm != null) Assert.True(FighterLooks.TryGet(l.NextForm, out var next) && next.Form == l.Form + 1, l.Id);
        }
        Assert.Throws<KeyNotFoundException>(() => FighterLooks.Get("nobody"));
    }
}

public class FighterArtTests
{
    /// <summary>Every animator state the fight plays.</summary>
    public static readonly string[] FightStates =
    [
        "Ready", "Idle", "Move", "Jump", "Fall", "Land", "PowerUp", "PowerUpReady",
        "Attack 1-1", "Attack 1-2", "Attack 1-3", "Attack 1-4", "Combo", "Dash", "Tele", "Fireball",
        "Beam_Ready", "Beam", "EnergyOrb", "Forward_Shot", "FWA_Ready", "FWA", "Shield", "MultiFire",
        "Self Destroy", "Hurt", "Hurt 2", "Hurt 3", "KnockDown", "Lie", "Victory",
    ];

    public static IEnumerable<object[]> LookIds => FighterLooks.All.Select(l => new object[] { l.Id });

    [Theory]
    [MemberData(nameof(LookIds))]
    public void LayoutIsKnownWithoutPaintingAndCoversEveryState(string id)
    {
        var art = FighterArt.Create(FighterLooks.Get(id));
        // a fight without a window reads clip lengths, key frames and attack points, never where a frame lies:
        // the frames are laid out only when one is first looked at
        Assert.All(art.Clips.Values, c => Assert.True(c.Length > 0 && c.HandPositions.Length == c.Frames.Length));
        Assert.False(art.IsLaidOut);
        Assert.All(art.Clips.Values, c => Assert.All(c.Frames, s => Assert.False(s.IsPlaced, s.Name)));
        // reading one frame lays out all: another frame then says so without being placed (a window counts its pages then)
        var idle = art.Clip("Idle").Frames;
        Assert.False(idle[0].IsLaidOut);
        _ = idle[1].Texture;
        Assert.True(idle[0].IsLaidOut && !idle[0].IsPlaced);
        foreach (var tex in art.Textures) Assert.False(tex.PixelsReady, tex.Name);

        foreach (var state in FightStates)
        {
            Assert.True(art.Clips.TryGetValue(state, out var clip), $"{id} lacks {state}");
            Assert.NotEmpty(clip.Frames);
            Assert.Equal(clip.Frames.Length, clip.HandPositions.Length);
            Assert.InRange(clip.KeyFrame, 0, clip.Frames.Length - 1);
            Assert.True(clip.FramesPerSecond > 0 && clip.Length > 0);
            foreach (var s in clip.Frames)
            {
                Assert.Equal(128f, s.PixelsPerUnit);
                var tex = s.Texture;
                Assert.True(s.Region.X >= 0 && s.Region.Y >= 0 && s.Region.X + s.Region.Width <= tex.Width && s.Region.Y + s.Region.Height <= tex.Height);
                // the feet pivot sits on a whole pixel in every frame, so poses do not jitter
                float px = s.Pivot.X * s.Region.Width, py = s.Pivot.Y * s.Region.Height;
                Assert.Equal(MathF.Round(px), px, 2);
                Assert.Equal(MathF.Round(py), py, 2);
            }
        }
        Assert.True(art.Clip("Idle").Frames.Length >= 6 && art.Clip("Move").Frames.Length >= 6);
        foreach (var strike in new[] { "Attack 1-1", "Attack 1-2", "Attack 1-3", "Attack 1-4" })
            Assert.InRange(art.Clip(strike).Frames.Length, 4, 8);
        Assert.Equal((128, 128), (art.Avatar.Texture.Width, art.Avatar.Texture.Height));
        Assert.Equal((512, 512), (art.Preview.Texture.Width, art.Preview.Texture.Height));
        foreach (var atlas in art.Atlases) Assert.True(atlas.Width <= 2048 && atlas.Height <= 2048);
    }

    [Theory]
    [MemberData(nameof(LookIds))]
    public void TheFourBlowsWindUpStrikeFullyExtendedIntoTheHitBoxAndDiffer(string id)
    {
        var look = FighterLooks.Get(id);
        var art = FighterArt.Create(look);
        var b = new Build(look);
        // a fighter's hit box stretches forward with its reach; the art must meet the shortest and the longest
        Bounds2D Box(float reach) => Bounds2D.FromCenterSize(FighterPoses.MeleeBoxCentre * new Vector2(reach, 1f), FighterPoses.MeleeBoxSize * new Vector2(reach, 1f));
        var boxes = new[] { Box(0.87f), Box(1f), Box(1.3f) };
        var strikes = new List<(Effector, Vector2)>();
        foreach (var state in new[] { "Attack 1-1", "Attack 1-2", "Attack 1-3", "Attack 1-4" })
        {
            var clip = art.Clip(state);
            int k = clip.KeyFrame;
            var hit = clip.HandPositions[k];
            // on the strike frame and the frame after it (the hit box stays on for both) the limb is in the box
            foreach (var box in boxes)
            {
                Assert.True(box.Contains(hit), $"{id} {state}: strike point {hit} outside the hit box {box.Min}..{box.Max}");
                Assert.True(box.Contains(clip.HandPositions[k + 1]), $"{id} {state}: held strike point {clip.HandPositions[k + 1]} outside the hit box {box.Min}..{box.Max}");
            }
            // a clear wind-up: before the strike the limb is well away from where it lands
            float travel = Enumerable.Range(0, k).Max(i => Vector2.Distance(clip.HandPositions[i], hit));
            Assert.True(travel > 0.3f, $"{id} {state}: the limb travels only {travel:0.00} units into the strike");

            var r = Rig.Solve(b, art.Plans.First(pl => pl.State == state).Sample(k));
            bool capped = hit.X > FighterPoses.StrikeMaxX - 0.05f;   // long arms bend rather than pass the box
            switch (clip.Effector)
            {
                case Effector.LeadHand:
                    Assert.True(capped || Vector2.Distance(r.LeadShoulder, r.LeadWrist) > 0.97f * (b.UpperArm + b.Forearm), $"{id} {state}: the jab is not fully extended");
                    break;
                case Effector.RearFoot:
                    Assert.True(capped || Vector2.Distance(r.RearHipJoint, r.RearAnkle) > 0.97f * (b.Thigh + b.Shin), $"{id} {state}: the kick is not fully extended");
                    break;
                case Effector.RearHand when state == "Attack 1-4" && look.Body == Physique.Giant:
                    // a giant hammers down: the fist is raised well above where it lands
                    Assert.True(clip.HandPositions.Take(k).Max(h => h.Y) > hit.Y + 0.5f, $"{id} {state}: the hammer is not raised over the head");
                    break;
                case Effector.RearHand when state == "Attack 1-4":
                    var fore = r.RearWrist - r.RearElbow;
                    Assert.True(fore.Y > MathF.Abs(fore.X), $"{id} {state}: the uppercut's forearm is not upright");
                    break;
                case Effector.RearHand:
                    Assert.True(capped || Vector2.Distance(r.RearShoulder, r.RearWrist) > 0.97f * (b.UpperArm + b.Forearm), $"{id} {state}: the hook is not fully extended");
                    break;
            }
            strikes.Add((clip.Effector, hit));
        }
        // four different blows: no two strike with the same limb at the same spot
        for (int i = 0; i < strikes.Count; i++)
            for (int j = i + 1; j < strikes.Count; j++)
                Assert.True(strikes[i].Item1 != strikes[j].Item1 || Vector2.Distance(strikes[i].Item2, strikes[j].Item2) > 0.12f, $"{id}: blows {i + 1} and {j + 1} land alike");
    }

    [Fact]
    public void EveryPhysiqueHasItsOwnBodyStanceAndWalkAndTheRosterUsesFiveOrMore()
    {
        var kinds = Enum.GetValues<Physique>();
        var styles = kinds.Select(FighterPoses.StyleOf).ToArray();
        for (int i = 0; i < kinds.Length; i++)
            for (int j = i + 1; j < kinds.Length; j++)
            {
                Assert.NotEqual(BodyShape.Of(kinds[i]), BodyShape.Of(kinds[j]));
                Assert.NotEqual(styles[i].Guard, styles[j].Guard);
                Assert.NotEqual((styles[i].Stride, styles[i].Bounce, styles[i].WalkFps), (styles[j].Stride, styles[j].Bounce, styles[j].WalkFps));
            }
        var bases = FighterLooks.All.Where(l => l.Form == 1).ToList();
        Assert.True(bases.Select(l => l.Body).Distinct().Count() >= 5);
        // the bonus fighter is the giant, and stands a head over everyone else
        var bonus = bases.Single(l => l.IsBonus);
        Assert.Equal(Physique.Giant, bonus.Body);
        float Top(FighterLook l) { var s = FighterArt.Create(l).Clip("Idle").Frames[0]; return (1f - s.Pivot.Y) * s.Size.Y; }
        float giant = Top(bonus);
        Assert.All(FighterLooks.All.Where(l => !l.IsBonus), l => Assert.True(Top(l) < giant - 0.15f, $"{l.Id} is as tall as the giant"));
        // forms grow step by step
        foreach (var chain in bases.Where(l => l.NextForm != null).Select(l => FighterLooks.Chain(l.Id)))
            for (int i = 1; i < chain.Count; i++)
            {
                Assert.True(chain[i].Height > chain[i - 1].Height && chain[i].HairSize >= chain[i - 1].HairSize * 0.95f, chain[i].Id);
                Assert.Equal(chain[0].Body, chain[i].Body);
            }
    }

    [Fact]
    public void StandardFighterStandsAboutOnePointEightUnitsTall()
    {
        var art = FighterArt.Create(FighterLooks.Get("kaito"));
        var idle = art.Clip("Idle").Frames[0];
        // the pivot-to-top distance includes hair and a small margin
        float top = (1f - idle.Pivot.Y) * idle.Size.Y;
        Assert.InRange(top, 1.6f, 2.3f);
        Assert.Equal(0f, idle.Pivot.Y * idle.Size.Y, 1);   // feet at the bottom edge (within the outline margin)
    }

    [Fact]
    public void AttackPointsFollowTheStrikes()
    {
        var art = FighterArt.Create(FighterLooks.Get("kaito"));
        var jab = art.Clip("Attack 1-1");
        Assert.True(jab.HandPositions[jab.KeyFrame].X > jab.HandPositions[0].X + 0.25f);
        var kick = art.Clip("Attack 1-3");
        Assert.True(kick.HandPositions[kick.KeyFrame].Y > 0.6f);          // foot up high
        Assert.True(kick.HandPositions[kick.KeyFrame].X > 0.6f);          // and out in front
        var beam = art.Clip("Beam");
        Assert.True(beam.HandPositions[beam.KeyFrame].X > 0.4f);
        var lie = art.Clip("Lie");
        Assert.True(lie.HandPositions[0].Y < 0.4f);                       // the head is on the ground
        Assert.True(lie.HandPositions[0].X < -0.3f);                      // behind the feet
    }

    [Fact]
    public void PaintingIsDeterministicAndFramesAreFilledAndDistinct()
    {
        var look = FighterLooks.Get("mira_eclipse");
        var a = FighterArt.Create(look);
        var b = FighterArt.Create(look);
        var ha = a.Atlases.Select(t => Convert.ToHexString(SHA256.HashData(t.GetImage().Pixels))).ToArray();
        var hb = b.Atlases.Select(t => Convert.ToHexString(SHA256.HashData(t.GetImage().Pixels))).ToArray();
        Assert.Equal(ha, hb);
        Assert.Equal(SHA256.HashData(a.Avatar.Texture.GetImage().Pixels), SHA256.HashData(b.Avatar.Texture.GetImage().Pixels));

        foreach (var clip in a.Clips.Values)
            foreach (var s in clip.Frames)
                Assert.True(Coverage(s) > 0.15f, $"{clip.State} frame is nearly blank");

        var idle = Pixels(a.Clip("Idle").Frames[0]);
        foreach (var state in new[] { "Attack 1-1", "Attack 1-3", "Beam", "Hurt", "Lie" })
        {
            var c = a.Clip(state);
            Assert.NotEqual(idle, Pixels(c.Frames[c.KeyFrame]));
        }
        // loops really move
        var idleClip = a.Clip("Idle");
        Assert.NotEqual(Pixels(idleClip.Frames[0]), Pixels(idleClip.Frames[idleClip.Frames.Length / 2]));
    }

    [Fact]
    public void AvatarAndPreviewArePainted()
    {
        var art = FighterArt.Create(FighterLooks.Get("goran"));
        var avatar = art.Avatar.Texture.GetImage();
        // the portrait is opaque (it has a background) and shows a face: many distinct colours
        Assert.All(Enumerable.Range(0, avatar.Width * avatar.Height), i => Assert.Equal(255, avatar.Pixels[i * 4 + 3]));
        var colours = new HashSet<int>();
        for (int i = 0; i < avatar.Pixels.Length; i += 4) colours.Add(avatar.Pixels[i] << 16 | avatar.Pixels[i + 1] << 8 | avatar.Pixels[i + 2]);
        Assert.True(colours.Count > 500);
        var preview = art.Preview.Texture.GetImage();
        Assert.True(Enumerable.Range(0, preview.Width * preview.Height).Count(i => preview.Pixels[i * 4 + 3] > 200) > preview.Width * preview.Height / 10);
    }

    [Theory]
    [InlineData("kaito_zenith")]   // long mane, glow rim
    [InlineData("rook")]           // cape, armour plates
    [InlineData("nia")]            // tail
    [InlineData("goran")]          // biggest build, horns
    [InlineData("lin")]            // long hair
    [InlineData("tamsin")]         // ponytail
    public void NothingIsPaintedOutsideAFramesRegion(string id)
    {
        // frames are painted into tight regions found from the skeleton; paint each alone with room to
        // spare and check that the spare border stays empty, so nothing is ever cut off in the atlas
        var art = FighterArt.Create(FighterLooks.Get(id));
        const int margin = 12;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var jobs = art.Clips.Values.SelectMany(c => Enumerable.Range(0, c.Frames.Length).Select(f => (c.State, f))).ToArray();
        Parallel.ForEach(jobs, job =>
        {
            var canvas = art.PaintFrameAlone(job.State, job.f, margin);
            for (int y = 0; y < canvas.Height; y++)
                for (int x = 0; x < canvas.Width; x++)
                {
                    bool inside = x >= margin && y >= margin && x < canvas.Width - margin && y < canvas.Height - margin;
                    if (!inside && canvas.AlphaAt(x, y) > 0.02f) { failures.Add($"{job.State}[{job.f}] at {x},{y}"); return; }
                }
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void LibraryCachesOneArtPerLookAcrossThreads()
    {
        var lib = new FighterArtLibrary();
        var got = new FighterArt[16];
        Parallel.For(0, got.Length, i => got[i] = lib.Get("juno"));
        Assert.All(got, g => Assert.Same(got[0], g));
        Assert.NotSame(lib.Get("juno"), lib.Get("kuro"));
        Assert.Throws<KeyNotFoundException>(() => lib.Get("missing"));
    }

    private static byte[] Pixels(Sprite s)
    {
        var img = s.Texture.GetImage();
        var o = new byte[s.Region.Width * s.Region.Height * 4];
        for (int y = 0; y < s.Region.Height; y++)
            Buffer.BlockCopy(img.Pixels, ((s.Region.Y + y) * img.Width + s.Region.X) * 4, o, y * s.Region.Width * 4, s.Region.Width * 4);
        return o;
    }

    private static float Coverage(Sprite s)
    {
        var p = Pixels(s);
        int n = 0;
        for (int i = 3; i < p.Length; i += 4) if (p[i] > 128) n++;
        return n / (float)(p.Length / 4);
    }
}
