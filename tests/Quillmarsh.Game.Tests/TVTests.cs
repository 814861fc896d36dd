/*
 * Checks the TV corner and the dancing shop keeper by running the game and reading back what its
 * objects show, and measures whether words and letters fit and can be told apart. Most TV tests
 * start from AtTheTV, which brings a run to the TV and turns the knob to a channel. The look-alike
 * test takes label sizes from the TV camera and hands them to PictureGlyphs, which draws the
 * letters on the CPU and counts differing pixels. Globals.language is static, so the tests that
 * loop over languages put it back to "_en" at their end.
 */
using System.Numerics;
using Quillmarsh.Desktop.FontFiles;
using Quillmarsh.Engine;
using Quillmarsh.Game.Tests.Text;
using Raylib_cs;

namespace Quillmarsh.Game.Tests;

/// <summary>The TV corner: what each channel shows on the TV's picture, the talk show, the static.</summary>
public class TVTests
{
    /// <summary>
    /// Returns with the channel just switched on, so the times the tests wait count from its start.
    /// The caller owns the run and must dispose of it.
    /// </summary>
    private static MallRun AtTheTV(int channel, string language = "_en")
    {
        var r = new MallRun().ToMainMenu();
        Globals.language = language;
        var m = r.Menu;
        m.ClickExtras();
        r.Seconds(m.CamMoveTime + 0.1f);
        // Through the channel once more, so the channel asked for starts fresh in this language.
        do r.Tap(m.Knob.transform.position); while (m.Channel != (channel + 4) % 5);
        // The loop stopped on the channel before the one asked for, (channel + 4) % 5, so this
        // turn lands on it; for channel 0 that is channel 4 and the knob wraps round. As the loop
        // turns at least once, the channel is also left and entered again when the TV already
        // stood on it.
        r.Tap(m.Knob.transform.position);
        Assert.Equal(channel, m.Channel);
        return r;
    }

    [Fact]
    public void EachKnobTurnFlashesTheStaticAndBringsUpTheNextChannelsShow()
    {
        using var r = AtTheTV(0);
        var m = r.Menu;
        var snow = m.TVStatic!.GetComponent<MeshRenderer>()!.material;
        var tv = m.TVStatic.GetComponent<OldTV>()!;
        // The arrival itself was a knob turn, so its flash has to die down before the resting
        // strength of the static can be read.
        r.Seconds(1.2f);
        float veil = snow.color.a;
        Assert.Equal(tv.OriginalOverlayColor.a, veil, 2);
        // Indexed by channel number; channels 3 and 4 run the same type of show.
        Type[] shows = [typeof(TVInterview), typeof(BirdWatchingChannel), typeof(TVCredits), typeof(EightBitHop), typeof(EightBitHop)];
        for (int turn = 1; turn <= 5; turn++)
        {
            r.Tap(m.Knob.transform.position);
            int ch = turn % 5;
            Assert.Equal(ch, m.Channel);
            // Read straight after the tap, before the flash fades. The end of the loop then
            // expects the resting strength back within 1.1 seconds.
            Assert.True(snow.color.a > 0.6f, $"no flash of static on channel {ch}");
            var shown = m.TVChannels[ch];
            Assert.True(shown.activeInHierarchy);
            // The type is compared exactly and the behaviour must be active and enabled, so a show
            // that is present but switched off does not count.
            Assert.Contains(shown.GetComponentsInChildren<Behaviour>(), b => b.GetType() == shows[ch] && b.isActiveAndEnabled);
            // The picture is the TV camera's film, shown on the TV's screen alone.
            Assert.Equal(m.TVCam.GetComponent<Camera>()!.targetTexture, m.TVStatic.transform.parent!.Find("TVScreen")!.GetComponent<MeshRenderer>()!.material.mainTexture);
            r.Seconds(1.1f);
            Assert.Equal(veil, snow.color.a, 2);
        }
    }

    [Theory]
    [InlineData("_en")]
    [InlineData("_fr")]
    [InlineData("_ja")]
    public void AnInterviewPlaysItsGuestWithCaptionsInThePlayersLanguageAndTheNextOneRaisesTheRestart(string language)
    {
        using var r = AtTheTV(0, language);
        var show = r.Menu.TVChannels[0].GetComponent<TVInterview>()!;
        int restarts = 0;
        EventRouter.Subscribe(Globals.Events.InterviewRestartEvent, _ => restarts++);
        var table = GameObject.Find(TextDatabaseBuilder.ObjectName)!.GetComponent<Interviews>()!;
        string T(string row) => table.GetGenRow(row)!.GetStringData(language);
        int g = show.Guest;
        var (nameRow, lines) = TVInterview.Scripts[g];
        // The opening takes the guest's name, then come the numbered rows, one more than the
        // script has entries: a script of 4 gives rows _1 to _5 and six captions in all.
        var expected = new List<string> { T("INT_START").Replace("<name>", T(nameRow)) };
        for (int k = 1; k <= lines.Length + 1; k++) expected.Add(T($"{nameRow}_{k}"));
        var seen = new List<string>();
        var guestSprites = new HashSet<Sprite?>();
        var guest = show.CustomerGrafx.GetComponent<SpriteRenderer>()!;
        // Runs to the first restart, with two minutes as the upper bound; if no restart comes, the
        // count below fails.
        for (int f = 0; f < 60 * 120 && restarts == 0; f++)
        {
            r.Step(1);
            // A caption is taken only once its line has ended, so half-typed text never enters the
            // list, and a caption that stays up is listed once.
            if (show.DialogEnded && (seen.Count == 0 || seen[^1] != show.InterviewText.text)) seen.Add(show.InterviewText.text);
            // The restart can come during the step just made, when the sprite may already be the
            // next guest's; that frame is left out.
            if (restarts == 0) guestSprites.Add(guest.sprite);
            Assert.True(show.CCBacker.transform.localScale.Y > 0.2f);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(1, restarts);
        // Sprites are matched by name against this guest's own numbered folder. A missing sprite
        // gives a null name, which is not in the list and fails.
        Assert.All(guestSprites, s => Assert.Contains(s?.name, TVInterview.GuestExpressions.Select(e => Resources.Load<Sprite>($"Customers/{g}/{e}")!.name)));
        // The next guest walks in with the opening that joins the show already going.
        Assert.NotEqual(g, show.Guest);
        r.Seconds(1.5f);
        Assert.Equal(T("INT_CONTINUE").Replace("<name>", T(TVInterview.Scripts[show.Guest].NameRow)), show.InterviewText.text);
    }

    [Fact]
    public void EveryCaptionAndItsBackerStandWholeInsideThePictureInEveryLanguage()
    {
        using var r = AtTheTV(0);
        using var fonts = new RealFontMetrics();
        var m = r.Menu;
        var show = m.TVChannels[0].GetComponent<TVInterview>()!;
        // The show's coroutines write captions of their own; left running, they could replace the
        // line placed here before it is measured.
        show.StopAllCoroutines();
        var film = m.TVCam.GetComponent<Camera>()!;
        var table = GameObject.Find(TextDatabaseBuilder.ObjectName)!.GetComponent<Interviews>()!;
        var face = show.CCBacker.transform.Find("Face")!;
        // The margin, 2 percent of the picture's width, is kept at the left, the right and the
        // top. The bottom only has to stay at or above 0.
        float w = film.pixelWidth, h = film.pixelHeight, margin = 0.02f * w;
        foreach (var language in new[] { "_en", "_fr", "_it", "_de", "_es", "_ja", "_pt" })
        {
            Globals.language = language;
            string T(string row) => table.GetGenRow(row)!.GetStringData(language);
            var lines = new List<string>();
            foreach (var (nameRow, script) in TVInterview.Scripts)
            {
                lines.Add(T("INT_START").Replace("<name>", T(nameRow)));
                lines.Add(T("INT_CONTINUE").Replace("<name>", T(nameRow)));
                for (int k = 1; k <= script.Length + 1; k++) lines.Add(T($"{nameRow}_{k}"));
            }
            foreach (var line in lines)
            {
                show.InterviewText.text = line;
                // Lifts any limit left over from typing the line out, so that all its letters are
                // laid out and measured. The step that follows comes before the bounds are read.
                show.InterviewText.maxVisibleCharacters = int.MaxValue;
                r.Step(1);
                var words = show.InterviewText.textBounds;
                // Both boxes are turned into four world corners: c % 2 picks left or right and c <
                // 2 the bottom, so c = 0 is lower left and c = 3 upper right. The backer's face is
                // a unit square, hence the halves.
                var boxes = new[]
                {
                    ("words", Enumerable.Range(0, 4).Select(c => show.InterviewText.transform.TransformPoint(
                        new Vector3(c % 2 == 0 ? words.xMin : words.xMax, c < 2 ? words.yMin : words.yMax, 0)))),
                    ("backer", Enumerable.Range(0, 4).Select(c => face.TransformPoint(new Vector3(c % 2 == 0 ? -0.5f : 0.5f, c < 2 ? -0.5f : 0.5f, 0)))),
                };
                foreach (var (what, corners) in boxes)
                    foreach (var corner in corners)
                    {
                        var p = film.WorldToScreenPoint(corner);
                        Assert.True(p.X >= margin && p.X <= w - margin && p.Y >= 0 && p.Y <= h - margin,
                            $"the {what} of \"{line}\" ({language}) reach {p.X:F1},{p.Y:F1} of the {w}x{h} picture");
                    }
            }
        }
        Globals.language = "_en";
    }

    /// <summary>
    /// Letters told apart by one detail stay apart in the small picture: drawn as the picture draws them,
    /// at the size each of its labels has there and at any placement between pixels, the two of a pair
    /// differ in at least two whole pixels.
    /// </summary>
    [FontFact("/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf")]
    public void LettersThatLookAlikeStayApartAtTheSizeThePictureShowsThem()
    {
        Log.EchoToStderr = false;
        using var r = AtTheTV(0);
        using var fonts = new FontLibrary();
        var film = r.Menu.TVCam.GetComponent<Camera>()!;
        (string, string)[] pairs = [("I", "l"), ("i", "l"), ("l", "1"), ("I", "1"), ("O", "0"), ("rn", "m")];
        // Labels that share a face and a size would draw the same letters, so each combination is
        // measured once. Sizes are rounded to a tenth of a pixel to make them comparable.
        var seen = new HashSet<(string, float)>();
        foreach (var label in r.Menu.TVCam.transform.parent!.GetComponentsInChildren<SdfText>(true))
        {
            var (face, _, _) = fonts.Resolve(label.font, (label.fontStyle & FontStyle.Bold) != 0, 'I');
            var t = label.transform;
            // The size on the picture is found by projecting the label's origin and a point one
            // font size above it, and taking the difference in height. The label's own scale and
            // the camera are thus both accounted for.
            float em = MathF.Round(film.WorldToScreenPoint(t.TransformPoint(new Vector3(0, label.fontSize * SdfText.WorldUnitsPerPoint, 0))).Y
                - film.WorldToScreenPoint(t.position).Y, 1);
            if (!seen.Add((face.Name, em))) continue;
            foreach (var (a, b) in pairs)
            {
                int apart = PictureGlyphs.LeastApart(face, a, b, em);
                Assert.True(apart >= 2, $"\"{a}\" and \"{b}\" of {label.name} ({face.Name}, {em} pixels an em) differ in {apart} pixels");
            }
        }
        // Makes sure the captions were really among the labels measured. A change to the caption's
        // size or to the camera's framing moves this number.
        Assert.Contains(("Caption", 11.8f), seen);
    }

    [Fact]
    public void TheKnobPromptStandsOnOneLineWithRoomAtItsPlatesEndsInEveryLanguage()
    {
        using var fonts = new RealFontMetrics();
        using var r = new MallRun(width: 1280, height: 720).ToMainMenu();
        var m = r.Menu;
        m.ClickExtras();
        r.Seconds(m.CamMoveTime + 0.1f);
        var plate = m.TVTapPrompt.transform.Find("Back")!;
        var words = m.TVTapPrompt.GetComponentInChildren<SdfText>()!;
        // Filled on the first pass and used as the yardstick for the rest, so "_en" has to stay
        // first in the list.
        float english = 0f;
        // English first, whose words fit at full size: the others keep as much room and no less than most of its size.
        foreach (var language in new[] { "_en", "_fr", "_it", "_de", "_es", "_ja", "_pt" })
        {
            Globals.language = language;
            // Setting the language alone does not announce it; the event does, and the frames
            // after it pass before anything is measured.
            EventRouter.Publish(Globals.Events.ChangeLanguage);
            r.Step(2);
            // Measured in bold, the widest style the words wobble through.
            var style = words.fontStyle;
            words.fontStyle = style | FontStyle.Bold;
            // The style was changed just now, so the layout is rebuilt at once; the bounds read
            // next would otherwise belong to the previous style.
            words.ForceMeshUpdate();
            var b = words.textBounds;
            // The corners go from the label's space through the world into the plate's, where they
            // can be compared with its ends whatever its size or place.
            var lo = plate.InverseTransformPoint(words.transform.TransformPoint(new Vector3(b.xMin, b.yMin, 0)));
            var hi = plate.InverseTransformPoint(words.transform.TransformPoint(new Vector3(b.xMax, b.yMax, 0)));
            int lines = words.lineCount;
            // Put back before the checks, so a bold style forced here does not carry over into the
            // next language.
            words.fontStyle = style;
            if (language == "_en") english = words.fontSize;
            // The plate is a unit box scaled to its size: its ends at -0.5 and 0.5.
            float room = MallDiorama.TVPromptRoom / MallDiorama.TVPromptPlate.X;
            Assert.True(lines == 1, $"\"{words.text}\" ({language}) takes {lines} lines");
            Assert.True(lo.X >= -0.5f + room - 1e-3f && hi.X <= 0.5f - room + 1e-3f, $"\"{words.text}\" ({language}) spans {lo.X:F3}..{hi.X:F3} of a plate whose room ends at {0.5f - room:F3}");
            Assert.True(lo.Y >= -0.5f && hi.Y <= 0.5f, $"\"{words.text}\" ({language}) stands {lo.Y:F3}..{hi.Y:F3} on its plate");
            Assert.True(words.fontSize >= 0.8f * english, $"\"{words.text}\" ({language}) is shrunk to {words.fontSize} of {english}");
        }
        // With English at 3, the floor of 0.8 used in the loop comes to 2.4 for the other
        // languages.
        Assert.Equal(3f, english);
        Globals.language = "_en";
    }

    [Fact]
    public void ChannelSwitchesDuringPopsNeverGrowTheGuestAndTheShowStartsOverEachTime()
    {
        using var r = AtTheTV(0);
        var m = r.Menu;
        var show = m.TVChannels[0].GetComponent<TVInterview>()!;
        var pop = show.CustomerGrafx.transform.parent!;
        // Taken before the first switch. A pop cut off halfway that took its swollen scale as the
        // resting one would add up over six rounds and show in the final comparison.
        var rest = pop.localScale;
        var start = GameObject.Find(TextDatabaseBuilder.ObjectName)!.GetComponent<Interviews>()!.GetGenRow("INT_START")!.GetStringData("_en");
        for (int i = 0; i < 6; i++)
        {
            // Into the first guest line, where the guest pops, then away and back.
            r.Seconds(4.3f + 0.13f * i);
            // Five turns go once round all the channels and end on channel 0 again.
            for (int k = 0; k < 5; k++) r.Tap(m.Knob.transform.position);
            // At most eight characters are compared, because the caption on screen has the guest's
            // name in place of the marker and would not match the raw row in full.
            Assert.StartsWith(start[..Math.Min(8, start.Length)], show.InterviewText.text);
        }
        r.Seconds(3f);
        Assert.Equal(rest.X, pop.localScale.X, 3);
        Assert.Equal(show.IntervieweeInterviewPos, pop.localPosition);
    }

    [Fact]
    public void TheGuestBagDealsEveryGuestOnceWithTheFirstGuestLast()
    {
        using var r = AtTheTV(0);
        var show = r.Menu.TVChannels[0].GetComponent<TVInterview>()!;
        // The bag is refilled without being emptied here, so filling must replace the old
        // contents: appending would give 30 guests on the second round. Order() sorts a copy for
        // the comparison, so any shuffle passes as long as 0 to 14 each occur once and 0 stands
        // last.
        for (int round = 0; round < 5; round++)
        {
            show.PopulateList();
            Assert.Equal(Enumerable.Range(0, 15), show.IntervieweeList.Order());
            Assert.Equal(0, show.IntervieweeList[^1]);
        }
    }

    [Fact]
    public void TheCreditsSlideThroughInTheirGroupsAndLoop()
    {
        using var r = AtTheTV(2);
        var credits = r.Menu.TVChannels[2].GetComponent<TVCredits>()!;
        Assert.Equal(38, credits.TextObjects.Length);
        int Shown() => credits.TextObjects.Count(o => o.activeSelf);
        r.Seconds(0.5f);
        Assert.Equal(2, Shown());
        Assert.All(credits.TextObjects.Where(o => o.activeSelf), o => Assert.False(string.IsNullOrEmpty(o.GetComponent<SdfText>()!.text)));
        r.Seconds(3f);
        Assert.Equal(3, Shown());
        // A full pass is 33 s; then the first group comes round again.
        r.Seconds(33f - 3f);
        Assert.Equal(2, Shown());
        // The count went back to the start of the list: running on past the 38 texts would have
        // given 40. The time is now 33.5 seconds, the same half second into a pass as at the first
        // check.
        Assert.Equal(2, credits.Progress);
    }

    [Fact]
    public void TheBirdWatchingChannelShowsOneSetUpOnItsOwnBackground()
    {
        using var r = AtTheTV(1);
        var ch = r.Menu.TVChannels[1].GetComponent<BirdWatchingChannel>()!;
        Assert.Single(ch.Variations, v => v.activeSelf);
        Assert.True(ch.Variations[ch.Variation].activeSelf);
        // Compared by reference: the background must show the very texture that loading by name
        // returns, numbered like the set-up in view.
        Assert.Same(Resources.Load<Texture>($"TVBGs/BirdWatching{ch.Variation}"), ch.BG!.GetComponent<MeshRenderer>()!.material.mainTexture);
        var before = ch.RotatyBird!.transform.localRotation;
        r.Seconds(0.5f);
        // The dot of two unit quaternions is the cosine of half the angle between them, so a value
        // below 0.99 asks for a turn of more than about 16 degrees in half a second.
        Assert.True(Quaternion.Dot(before, ch.RotatyBird.transform.localRotation) < 0.99f);
    }
}

/// <summary>The shop keeper who dances in the shop.</summary>
public class ShopKeeperTests
{
    [Fact]
    public void SheComesInThroughHerDoorThenDancesAndPosesAndEachShowingStartsAtTheDoor()
    {
        using var r = new MallRun().ToMainMenu();
        var m = r.Menu;
        var alice = m.DancingAlice.GetComponent<Alice>()!;
        var anim = alice.AliceAnim;
        // The second visit begins with her standing in the shop, and so proves that being shown
        // again sends her back to the door.
        for (int visit = 0; visit < 2; visit++)
        {
            m.DancingAlice.SetActive(false);
            m.DancingAlice.SetActive(true);
            // No frame has been stepped since she was switched on, so she must be placed during
            // activation; a frame's delay would show her in the wrong spot.
            Assert.True(Vector3.Distance(alice.StartPoint.transform.position, m.DancingAlice.transform.position) < 1e-4f);
            r.Seconds(0.25f);
            Assert.True(alice.ShopDoor.transform.localEulerAngles.Y > 60f, "the door opens");
            r.Seconds(1.4f);
            Assert.True(Vector3.Distance(alice.OriginalPos, m.DancingAlice.transform.localPosition) < 1e-4f);
            Assert.Contains(anim.currentStateName, ShopKeeperFigure.Dances);
            // Counted from her showing, the checks fall at 0.25 s for the door, 1.65 s for the
            // dance, 9.85 s for the pose and 10.85 s for idling. Changing the length of any stage
            // shifts those after it.
            r.Seconds(8.2f);
            Assert.Contains(anim.currentStateName, ShopKeeperFigure.Poses);
            r.Seconds(1f);
            Assert.Equal("Idle", anim.currentStateName);
            Assert.True(Vector3.Distance(alice.OriginalScale, m.DancingAlice.transform.localScale) < 1e-4f);
        }
    }

    // A dance, pose or talk left set when she is sent off; "again" sets it once more while she waves.
    [Theory]
    [InlineData(Alice.RandoDance, 3, false)]
    [InlineData(ShopKeeperFigure.DanceInt, 2, false)]
    [InlineData(ShopKeeperFigure.DanceInt, 5, true)]
    [InlineData(Alice.RandoPose, 4, false)]
    [InlineData(SpeechText.TalkParameter, 1, true)]
    public void SentOffSheWavesToTheEndWhateverWasLeftSetAndDoesNotTakeItUpAgain(string parameter, int value, bool again)
    {
        // Only the figure and its animator are built, without the game around them, so nothing but
        // this test sets the parameters.
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var anim = ShopKeeperFigure.Build(new GameObject("ShopKeeper"));
        anim.SetInteger(parameter, value);
        host.Step(2);
        // Confirms that the parameter took effect, so the trigger below really interrupts a dance,
        // pose or talk.
        Assert.NotEqual("Idle", anim.currentStateName);
        anim.SetTrigger(ShopKeeperFigure.ExitTrigger);
        // The wave lasts half a second.
        for (int f = 0; f < 28; f++)
        {
            host.Step();
            if (again && f == 10) anim.SetInteger(parameter, value);
            Assert.Equal(ShopKeeperFigure.ExitState, anim.currentStateName);
        }
        host.StepSeconds(1.2f);
        // A value left over from before the wave must not start her up again. When it was set anew
        // during the wave, just the wave itself is checked.
        if (!again) Assert.Equal("Idle", anim.currentStateName);
    }
}

/// <summary>Glyphs drawn into a small picture as the game draws them: the face's distance field, cut at its edge.</summary>
internal static unsafe class PictureGlyphs
{
    /// <summary>The fewest pixels two texts differ in over sixteen placements between pixels, each pair aligned on its ink.</summary>
    public static int LeastApart(FontLibrary.Face face, string a, string b, float emPixels)
    {
        // The smallest count is kept, so a pair is judged at its worst placement. The sixteen are
        // quarter-pixel steps both ways: p = 6 draws at dx 0.5 and dy 0.25.
        int least = int.MaxValue;
        for (int p = 0; p < 16; p++)
        {
            var pa = Draw(face, a, emPixels, (p % 4) * 0.25f, (p / 4) * 0.25f);
            var pb = Draw(face, b, emPixels, (p % 4) * 0.25f, (p / 4) * 0.25f);
            // Lines up the two texts by whole pixels, so that a mere sideways offset is not
            // counted as a difference. With ink middles at 7.5 and 5.5 the shift is 2, and b is
            // read two columns further left.
            int shift = (int)MathF.Round(InkMiddle(pa) - InkMiddle(pb)), n = 0;
            // Columns run one picture width beyond either side, so ink of b that falls outside a's
            // picture still counts. A pixel differs when its coverage does by half or more.
            for (int y = 0; y < pa.GetLength(0); y++)
                for (int x = -pa.GetLength(1); x < 2 * pa.GetLength(1); x++)
                    if (MathF.Abs(At(pa, y, x) - At(pb, y, x - shift)) >= 0.5f) n++;
            least = Math.Min(least, n);
        }
        return least;
    }

    /// <summary>
    /// Columns outside the picture read as blank, but rows are not checked. That holds because the
    /// height depends on the em size alone, which both pictures share.
    /// </summary>
    private static float At(float[,] p, int y, int x) => x >= 0 && x < p.GetLength(1) ? p[y, x] : 0f;

    /// <summary>
    /// Takes the midpoint between the outermost columns with at least half coverage: ink in columns
    /// 3 to 6 gives 4.5. The picture must hold at least one such pixel for the result to mean a
    /// column.
    /// </summary>
    private static float InkMiddle(float[,] p)
    {
        int lo = int.MaxValue, hi = -1;
        for (int y = 0; y < p.GetLength(0); y++)
            for (int x = 0; x < p.GetLength(1); x++)
                if (p[y, x] >= 0.5f) { lo = Math.Min(lo, x); hi = Math.Max(hi, x); }
        return (lo + hi) * 0.5f;
    }

    /// <summary>Coverage of each pixel, the pen starting <paramref name="dx"/>, <paramref name="dy"/> into one.</summary>
    public static float[,] Draw(FontLibrary.Face face, string text, float emPixels, float dx, float dy)
    {
        var info = face.Info!;
        // Characters the face draws as another one are swapped first, the rest stand for
        // themselves. There is one entry per char of the text, so glyph i belongs to text[i]
        // further down.
        var cps = text.Select(c => face.DrawnAs.GetValueOrDefault(c, c)).ToArray();
        GlyphInfo* glyphs;
        // The arrays are pinned only for the native call. The glyphs it returns lie in native
        // memory and stay valid until they are unloaded at the end.
        fixed (byte* d = info.Data)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(d, info.Data.Length, FontLibrary.BaseSize, cp, cps.Length, FontType.Sdf);
        // Picture pixels per atlas pixel, and the line top the atlas measures glyph tops from.
        float k = face.PixelToEm * emPixels;
        // The ascender's share of the line height, cut to a whole atlas pixel: 800 over -200 gives
        // four fifths of the base size. Leaving out the cut would shift the glyphs by a fraction
        // of a pixel.
        float topOfLine = (int)(info.Ascender * FontLibrary.BaseSize / (float)(info.Ascender - info.Descender));
        // Two ems tall and two ems wider than one em per letter, which leaves room around the ink.
        // At 11.8 pixels an em, one letter gets 23 rows by 35 columns.
        var picture = new float[(int)(emPixels * 2), (int)(emPixels * (cps.Length + 2))];
        float pen = emPixels * 0.5f + dx, baseline = emPixels * 1.3f + dy;
        for (int i = 0; i < cps.Length; i++)
        {
            var g = glyphs[i];
            var field = (byte*)g.Image.Data;
            int w = g.Image.Width, h = g.Image.Height;
            // Sampled as the GPU does (linear between texels), then cut at the edge over about a pixel.
            float Field(float u, float v)
            {
                // Texel centres lie at halves, so u = 3.5 reads texel 3 alone and u = 4 mixes
                // texels 3 and 4 equally.
                u -= 0.5f; v -= 0.5f;
                int u0 = (int)MathF.Floor(u), v0 = (int)MathF.Floor(v);
                float fu = u - u0, fv = v - v0, sum = 0f;
                for (int j = 0; j < 4; j++)
                {
                    // j runs over the four neighbours, j % 2 choosing the column and j / 2 the
                    // row. Clamping repeats the border texels, so samples at the rim stay within
                    // the image.
                    int uu = Math.Clamp(u0 + j % 2, 0, w - 1), vv = Math.Clamp(v0 + j / 2, 0, h - 1);
                    sum += field[vv * w + uu] / 255f * (j % 2 == 0 ? 1 - fu : fu) * (j / 2 == 0 ? 1 - fv : fv);
                }
                return sum;
            }
            float left = pen + g.OffsetX * k, top = baseline - (topOfLine - g.OffsetY) * k;
            for (int y = 0; y < picture.GetLength(0); y++)
                for (int x = 0; x < picture.GetLength(1); x++)
                {
                    // Goes from the centre of a picture pixel back into the glyph's image;
                    // dividing by k turns picture pixels into atlas pixels.
                    float u = (x + 0.5f - left) / k, v = (y + 0.5f - top) / k;
                    if (u < 0 || v < 0 || u > w || v > h) continue;
                    float s = Field(u, v);
                    // 1 / k is one picture pixel in atlas units, so this is how much the field
                    // changes from this pixel to its right and lower neighbours.
                    float fw = MathF.Abs(Field(u + 1f / k, v) - s) + MathF.Abs(Field(u, v + 1f / k) - s);
                    // The lower bound keeps the division below from being by zero where the field
                    // is flat; the upper one limits how soft the edge can become.
                    float edge = Math.Clamp(fw * 0.7f, 0.004f, 0.25f);
                    // Maps the band around 0.5 to 0..1: a sample of exactly 0.5 gives t = 0.5, and
                    // the smoothing below leaves that at half coverage.
                    float t = Math.Clamp((s - 0.5f + edge) / (2f * edge), 0f, 1f);
                    // The stronger coverage wins, so the blank part of one glyph's box does not
                    // wipe out a neighbour it overlaps.
                    picture[y, x] = MathF.Max(picture[y, x], t * t * (3f - 2f * t));
                }
            // The advance is in font units: 600 of 1000 units at 11.8 pixels an em moves the pen
            // 7.08 pixels. It is looked up by the text's own character, not by the one drawn for
            // it.
            pen += info.AdvanceUnits(text[i]) * emPixels / info.UnitsPerEm;
        }
        // Has to wait until the loop is done, since the field pointers read from these glyphs'
        // images. The count must match the one they were loaded with.
        Raylib.UnloadFontData(glyphs, cps.Length);
        return picture;
    }
}
