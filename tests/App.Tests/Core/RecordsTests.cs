/*
 * Checks how JsonRecord fills the catalogue records and how the core's events treat their
 * subscribers. The JSON tests build a record with FromJson and, where an update matters, lay a
 * second text over the same object with FromJsonOverwrite, then look at what changed and what
 * stayed. The event test needs a running Game, because it expects a subscriber's exception in that
 * game's log. The last test works on a local delegate field, so it needs neither a Game nor the
 * static events.
 */
using ApiManagement;
using AppRecord = ApiManagement.App;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>The catalogue records as the JSON mapping fills them, and the core's events.</summary>
public class RecordsTests
{
    [Fact]
    public void Project_list_without_projects_keeps_the_list_of_the_application_response()
    {
        var app = JsonRecord.FromJson<AppRecord>("""{"id": 3, "name": "A", "projects": [{"id": 1, "name": "One"}]}""");
        // The second text has neither "id" nor "projects", so both must keep the values of the
        // first; only the name may change.
        JsonRecord.FromJsonOverwrite("""{"name": "B"}""", app);
        Assert.Equal("B", app.name);
        Assert.Equal(3, app.id);
        Assert.Equal("One", Assert.Single(app.projects).name);
    }

    [Fact]
    public void Project_list_with_projects_replaces_an_absent_list()
    {
        var app = JsonRecord.FromJson<AppRecord>("""{"id": 3, "bucketname": "host/b/x", "content": {"folder": "c/", "versionnumber": 9}}""");
        // An absent list reads as empty, not as null, so callers can loop over it without a check.
        Assert.Empty(app.projects);
        JsonRecord.FromJsonOverwrite("""{"projects": [{"id": 5, "name": "P", "scene_name": "S", "highlighted": true}, {"id": 6, "name": "Q"}]}""", app);
        Assert.Equal([5, 6], app.projects.Select(p => p.id));
        Assert.True(app.projects[0].highlighted);
        Assert.Equal("c/", app.content.folder);
        Assert.Equal(9, app.content.versionnumber);
    }

    [Fact]
    public void Absent_members_give_empty_values_and_unknown_members_are_ignored()
    {
        // Unknown members stand at three depths here: in the root, in a project and in an
        // expansion file.
        var app = JsonRecord.FromJson<AppRecord>("""{"projects": [{"name": "P", "future_member": {"x": 1}, "expansionfiles": [{"url": "a/b.mp4", "extra": 2}]}, {"name": "Q"}], "brand_new": true}""");
        Assert.Equal(0, app.id);
        Assert.Equal("", app.content.folder);
        Assert.False(app.projects[0].highlighted);
        Assert.Equal("a/b.mp4", Assert.Single(app.projects[0].expansionfiles).url);
        Assert.Empty(app.projects[1].expansionfiles);
        Assert.Equal("", app.projects[1].image_url);
    }

    /// <summary>
    /// One text that is no JSON, one with the wrong type for a member, and one whose root is an
    /// array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"id": "seven"}""")]
    [InlineData("""[1, 2]""")]
    public void Text_that_does_not_fit_the_records_is_refused_and_changes_nothing(string json)
    {
        var app = JsonRecord.FromJson<AppRecord>("""{"id": 3, "name": "A"}""");
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite(json, app));
        Assert.Equal(3, app.id);
        Assert.Equal("A", app.name);
    }

    [Fact]
    public void Events_without_subscribers_do_nothing_and_a_throwing_subscriber_does_not_stop_the_others()
    {
        // The random suffix gives each run its own data folder, which the finally block deletes.
        using var game = new Game(new GameOptions { DataPath = Path.Combine(Path.GetTempPath(), "corvana-ev-" + Guid.NewGuid().ToString("N")[..8]), LogToConsole = false, LogFile = "" });
        var log = new MemoryLogSink();
        game.Logger.AddSink(log);
        try
        {
            // These four run before anything subscribes, each with the argument its state takes: a
            // float, an int, a string or none.
            CoreEvents.Raise(ContentManager.State.PercentageUpdated, 0.5f);
            CoreEvents.Raise(ContentManager.State.CalculatedBytes, 1);
            CoreEvents.Raise(ContentManager.State.ErrorOccurred, "x");
            CoreEvents.Raise(ContentManager.State.ManifestHasLoaded);

            var seen = new List<string>();
            // The throwing handler is added first on purpose: a plain multicast call would end at
            // it, and the second handler would never see the message.
            ContentManager.ErrorOccurred += _ => throw new InvalidOperationException("boom");
            ContentManager.ErrorOccurred += m => seen.Add(m);
            CoreEvents.Raise(ContentManager.State.ErrorOccurred, "message");
            Assert.Equal(["message"], seen);
            Assert.Contains(log.Messages, m => m.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(game.Device.PersistentDataPath, recursive: true);
        }
    }

    [Fact]
    public void Concurrent_adds_and_removes_lose_no_subscriber()
    {
        ErrorOccurredEventHandler? field = null;
        int calls = 0;
        var handlers = Enumerable.Range(0, 2000).Select(_ => new ErrorOccurredEventHandler(_ => Interlocked.Increment(ref calls))).ToArray();
        Parallel.For(0, handlers.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Eight threads share one field, so an unsynchronised read, combine and write back
            // would drop handlers. Of 2000 added, the 1000 with an odd index are removed again,
            // which leaves 1000.
            EventSubscription.Add(ref field, handlers[i]);
            if (i % 2 == 1) EventSubscription.Remove(ref field, handlers[i]);
        });
        field!("x");
        Assert.Equal(1000, calls);
        Assert.Equal(1000, field.GetInvocationList().Length);
    }
}
