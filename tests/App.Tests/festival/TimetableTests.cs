/*
 * Checks two time-driven parts of the timetable in a world stepped by hand: where TimeIndicator
 * puts its marker and whether it shows, and how TimetableButtonChild fades the alpha of a mesh or
 * a label. Time moves through SetNow and Step, sixty frames to the second, so results do not
 * depend on the real clock. The world is created before the scene objects, whose constructors do
 * not name one.
 */
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

[Collection("festival")]
public sealed class TimetableTests(FestivalMedia media)
{
    /// <summary>
    /// Returns the world undisposed, so the caller must dispose it. The final step lets the
    /// indicator start with its parent, position and renderer already in place.
    /// </summary>
    private static (FestivalWorld World, TimeIndicator Marker) Marker(FestivalMedia media, DateTime now)
    {
        var w = new FestivalWorld(media);
        w.SetNow(now);
        var bar = new SceneObject("Timetable");
        var marker = new SceneObject("TimeMarker");
        marker.Transform.SetParent(bar.Transform);
        marker.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.01f, 0.2f);
        marker.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Quad;
        var indicator = marker.AddBehaviour<TimeIndicator>();
        w.Step();
        return (w, indicator);
    }

    /// <summary>
    /// Minutes count from 19:00, and times up to 04:00 belong to the evening before: 02:00 gives 26
    /// * 60 - 1140 = 420, while 04:01 stays on its own day and gives 241 - 1140 = -899. The marker
    /// shows above 0 and up to 540, so 19:00 itself is hidden.
    /// </summary>
    [Theory]
    [InlineData(18, 59, -1f, false)]
    [InlineData(19, 0, 0f, false)]
    [InlineData(19, 1, 1f, true)]
    [InlineData(23, 30, 270f, true)]
    [InlineData(2, 0, 420f, true)]
    [InlineData(4, 0, 540f, true)]
    [InlineData(4, 1, -899f, false)]
    [InlineData(12, 0, -420f, false)]
    public void The_time_marker_follows_the_clock_along_the_timetable(int hour, int minute, float minutes, bool shown)
    {
        var now = new DateTime(2027, 6, 18, hour, minute, 0);
        var (w, marker) = Marker(media, now);
        using (w)
        {
            // The frame ran a sixtieth of a second after the clock was set; this is the minute itself.
            marker.Place(now);
            Assert.Equal(minutes, marker.MinutesPassed);
            Assert.Equal(shown, marker.IsShown);
            Assert.Equal(shown, marker.GetBehaviour<MeshRenderer>()!.Enabled);
            var p = marker.Transform.LocalPosition;
            // At 540 minutes X is -0.333 + 0.7506 = 0.4176. X follows the minutes even while the
            // marker is hidden.
            Assert.Equal(-0.333f + minutes * 0.00139f, p.X, 5);
            Assert.Equal((0.01f, 0.2f), (p.Y, p.Z));
        }
    }

    [Fact]
    public void A_hidden_marker_comes_back_when_the_time_comes_back_into_range()
    {
        var (w, marker) = Marker(media, new DateTime(2027, 6, 18, 18, 59, 30));
        using (w)
        {
            Assert.False(marker.IsShown);
            // 18:59:30 plus 31 seconds is just past 19:00:01, about 0.02 minutes into the range.
            w.StepSeconds(31);
            Assert.True(marker.IsShown);
            Assert.True(marker.GetBehaviour<MeshRenderer>()!.Enabled);
            Assert.InRange(marker.MinutesPassed, 0f, 0.05f);
        }
    }

    [Fact]
    public void A_timetable_button_pulses_its_alpha_to_nothing_and_back_every_two_seconds()
    {
        using var w = new FestivalWorld(media);
        var button = new SceneObject("Glow");
        var renderer = button.AddBehaviour<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Quad;
        renderer.Material = new Material(ShaderKind.Unlit, new Color(1, 0.5f, 0.2f, 1));
        button.AddBehaviour<TimetableButtonChild>();
        w.Step(); // started
        float Alpha() => renderer.Material!.Color.A;
        w.Step(60);
        Assert.InRange(Alpha(), 0.4f, 0.6f); // half way, eased in and out
        w.Step(60);
        Assert.InRange(Alpha(), 0f, 0.02f);
        w.Step(30);
        Assert.InRange(Alpha(), 0.05f, 0.2f); // slow away from the end (ease-in-out)
        w.Step(90);
        Assert.InRange(Alpha(), 0.98f, 1f);
        w.Step(120);
        Assert.InRange(Alpha(), 0f, 0.02f); // and on, without end
        var label = new SceneObject("Pulse label");
        label.AddBehaviour<Label>().Color = Color.White;
        label.AddBehaviour<TimetableButtonChild>();
        // One frame starts the new behaviour and 120 frames are its fade to nothing.
        w.Step(121);
        Assert.InRange(label.GetBehaviour<Label>()!.Color.A, 0f, 0.02f);
    }
}
