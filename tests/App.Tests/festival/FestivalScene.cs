/*
 * Supplies two JSON texts that are meant to be used together: a scene to build and a catalogue of
 * acts to load beside it. They meet only through names, since the parent of a timetable button
 * carries the id of an act, as "Northern Lights" and "The Band" do. Both also hold entries without
 * a partner: "Nobody" and "Under The Bar" have a button but no act, while "Late Owls" and four
 * others have an act but no button. Renaming anything in one text therefore means checking the
 * other. Both are constants, so no test can alter them for the next.
 */
namespace Corvana.App.Tests.festival;

/// <summary>
/// A small festival guide scene for headless tests: a camera 10 units in front of a cover of 3D buttons (tagged
/// colliders under parents named after acts, genres and venues), two video surfaces with sound, the lineup's artist
/// objects, markers, overlay and a lineup target, the popup canvas, the next-up panel, a rich-text label with links
/// and a UI bar that covers one timetable button.
/// </summary>
public static class FestivalScene
{
    /// <summary>
    /// Fields refer to objects by "id", not by "name", and may point forward: NextUp names the
    /// controller that is declared after it. A "behaviour" key picks one component where an object
    /// has several, as "player" has both AudioSource and AudioSlider. "Rock" and "rock" differ only
    /// in case, and "Stage" has a marker but an empty artist list, so keep these odd entries when
    /// editing. The popup is stretched over the canvas with a height of -400, which leaves 200
    /// units free at the top, the height of the bar, and 200 at the bottom, where the links lie.
    /// </summary>
    public const string Json = """
        {"format": 1, "name": "FestivalTest", "objects": [
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "behaviours": [{"type": "Camera", "fields": {"FieldOfView": 60}}]},
          {"name": "Cover", "id": "cover", "behaviours": [{"type": "VexloTrackableEventHandler"}], "children": [
            {"name": "Cover Music", "behaviours": [{"type": "AudioSource", "fields": {"PlayOnAwake": false, "Loop": true}}]},
            {"name": "Timetable", "children": [
              {"name": "Northern Lights", "position": [-2.5, 2, 0], "children": [{"name": "Button", "tag": "TimetableButton", "behaviours": [{"type": "BoxCollider"}]}]},
              {"name": "The Band", "position": [0, 2, 0], "children": [{"name": "Button", "tag": "TimetableButton", "behaviours": [{"type": "BoxCollider"}]}]},
              {"name": "Nobody", "position": [2.5, 2, 0], "children": [{"name": "Button", "tag": "TimetableButton", "behaviours": [{"type": "BoxCollider"}]}]},
              {"name": "Under The Bar", "position": [0, 4.9, 0], "children": [{"name": "Button", "tag": "TimetableButton", "behaviours": [{"type": "BoxCollider", "fields": {"Size": [2, 0.6, 1]}}]}]}]},
            {"name": "Lineup", "children": [
              {"name": "Rock", "position": [-2.5, 0, 0], "children": [{"name": "Button", "tag": "LineupButton", "behaviours": [{"type": "BoxCollider"}]}]},
              {"name": "Indie", "position": [-0.8, 0, 0], "children": [{"name": "Button", "tag": "LineupButton", "behaviours": [{"type": "BoxCollider"}]}]},
              {"name": "rock", "position": [0.8, 0, 0], "children": [{"name": "Button", "tag": "LineupButton", "behaviours": [{"type": "BoxCollider"}]}]},
              {"name": "Stage", "position": [2.5, 0, 0], "children": [{"name": "Button", "tag": "LineupButton", "behaviours": [{"type": "BoxCollider"}]}]}]},
            {"name": "Locations", "children": [
              {"name": "Harbour Stage", "position": [-2.5, -2, 0], "children": [{"name": "Button", "tag": "LocationButton", "behaviours": [{"type": "BoxCollider"}]}]},
              {"name": "Nowhere", "position": [0, -2, 0], "children": [{"name": "Button", "tag": "LocationButton", "behaviours": [{"type": "BoxCollider"}]}]}]},
            {"name": "Screen A", "tag": "Video", "position": [2.5, -2, 0], "behaviours": [{"type": "BoxCollider"}, {"type": "AudioSource", "fields": {"PlayOnAwake": false}}]},
            {"name": "Screen B", "tag": "Video", "position": [2.5, -3.5, 0], "behaviours": [{"type": "BoxCollider"}, {"type": "AudioSource", "fields": {"PlayOnAwake": false}}]},
            {"name": "Plain", "position": [0, -3.5, 0], "behaviours": [{"type": "BoxCollider"}]},
            {"name": "Rock Act 1", "id": "rock1", "position": [-2, 3.5, 1]},
            {"name": "Rock Act 2", "id": "rock2", "position": [-1, 3.5, 1]},
            {"name": "Indie Act", "id": "indie1", "position": [1, 3.5, 1]},
            {"name": "Rock Marker", "id": "rockMarker", "behaviours": [{"type": "MeshRenderer", "fields": {"Primitive": "Quad"}}]},
            {"name": "Indie Marker", "id": "indieMarker", "behaviours": [{"type": "MeshRenderer", "fields": {"Primitive": "Quad"}}]},
            {"name": "Stage Marker", "id": "stageMarker", "behaviours": [{"type": "MeshRenderer", "fields": {"Primitive": "Quad"}}]},
            {"name": "Overlay", "id": "overlay"},
            {"name": "Refresh", "id": "refresh"}]},
          {"name": "LineupTarget", "id": "lineupTarget", "behaviours": [{"type": "TrackableEventHandlerVexlo", "fields": {"videoPlanes": [{"object": "planeA"}, {"object": "planeB"}]}}], "children": [
            {"name": "Plane A", "id": "planeA", "active": false},
            {"name": "Plane B", "id": "planeB", "active": false}]},
          {"name": "Canvas", "behaviours": [{"type": "Canvas"}], "children": [
            {"name": "Bar", "rect": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, 0], "size": [0, 200]}, "behaviours": [{"type": "Image", "fields": {"Color": "#101418"}}]},
            {"name": "Links", "id": "links", "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [20, 20], "size": [700, 60]},
             "behaviours": [{"type": "Label", "fields": {"Text": "<link=\"https://halvind.example/tickets\">Tickets</link> and more words", "FontSize": 40, "RaycastTarget": true, "Wrap": false}}, {"type": "openlinks"}]},
            {"name": "Popup", "id": "popup", "active": false, "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "position": [0, 0], "size": [0, -400]}, "children": [
              {"name": "Title", "id": "title", "behaviours": [{"type": "Label"}]},
              {"name": "Subtitle", "id": "subtitle", "behaviours": [{"type": "Label"}]},
              {"name": "Body", "id": "body", "behaviours": [{"type": "Label"}]},
              {"name": "Picture", "id": "picture", "behaviours": [{"type": "Image", "fields": {"RaycastTarget": false}}]},
              {"name": "Player", "id": "player", "behaviours": [{"type": "AudioSource", "fields": {"PlayOnAwake": false}},
                {"type": "AudioSlider", "fields": {"audioSlider": {"object": "slider"}, "playButton": {"object": "play"}, "pauseButton": {"object": "pause"}}}]},
              {"name": "Slider", "id": "slider", "active": false, "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [100, 300], "size": [500, 40]},
               "behaviours": [{"type": "Image"}, {"type": "Slider", "fields": {
                 "OnPressed": [{"target": "player", "behaviour": "AudioSlider", "method": "OnSliderGrab"}],
                 "OnReleased": [{"target": "player", "behaviour": "AudioSlider", "method": "OnSliderRelease"}]}}]},
              {"name": "Play", "id": "play"},
              {"name": "Pause", "id": "pause", "active": false},
              {"name": "Close", "id": "close", "active": false}]},
            {"name": "NextUp", "id": "nextup", "behaviours": [{"type": "AudioSource", "fields": {"PlayOnAwake": false, "Mute": true}},
              {"type": "NextUp", "fields": {"touchController": {"object": "controller", "behaviour": "TouchController"},
                "image": {"object": "pic1"}, "artist": {"object": "act1"}, "dateLocation": {"object": "when1"},
                "image2": {"object": "pic2"}, "artist2": {"object": "act2"}, "dateLocation2": {"object": "when2"},
                "image3": {"object": "pic3"}, "artist3": {"object": "act3"}, "dateLocation3": {"object": "when3"}}}], "children": [
              {"name": "Act 1", "id": "act1", "behaviours": [{"type": "Label", "fields": {"Text": "scene 1"}}]},
              {"name": "When 1", "id": "when1", "behaviours": [{"type": "Label", "fields": {"Text": "scene when 1"}}]},
              {"name": "Picture 1", "id": "pic1", "behaviours": [{"type": "Image"}]},
              {"name": "Act 2", "id": "act2", "behaviours": [{"type": "Label", "fields": {"Text": "scene 2"}}]},
              {"name": "When 2", "id": "when2", "behaviours": [{"type": "Label", "fields": {"Text": "scene when 2"}}]},
              {"name": "Picture 2", "id": "pic2", "behaviours": [{"type": "Image"}]},
              {"name": "Act 3", "id": "act3", "behaviours": [{"type": "Label", "fields": {"Text": "scene 3"}}]},
              {"name": "When 3", "id": "when3", "behaviours": [{"type": "Label", "fields": {"Text": "scene when 3"}}]},
              {"name": "Picture 3", "id": "pic3", "behaviours": [{"type": "Image"}]}]}]},
          {"name": "Controller", "id": "controller", "behaviours": [
            {"type": "LineupController", "fields": {
              "rockArtists": [{"object": "rock1"}, {"object": "rock2"}], "indieArtists": [{"object": "indie1"}], "stageArtists": [],
              "rockActive": {"object": "rockMarker"}, "indieActive": {"object": "indieMarker"}, "stageActive": {"object": "stageMarker"},
              "lineupTargets": [{"object": "lineupTarget"}], "refreshButton": {"object": "refresh"}, "filterOverlays": [{"object": "overlay"}]}},
            {"type": "TouchController", "fields": {
              "contentPopUp": {"object": "popup"}, "contentTitle": {"object": "title"}, "subTitle": {"object": "subtitle"}, "infoText": {"object": "body"},
              "audioSource": {"object": "player", "behaviour": "AudioSource"}, "image": {"object": "picture"}, "audioSlider": {"object": "player", "behaviour": "AudioSlider"},
              "lineupScript": {"object": "controller", "behaviour": "LineupController"}, "sliderObject": {"object": "slider"},
              "pauseButtonObject": {"object": "pause"}, "playButtonObject": {"object": "play"}, "coverTarget": {"object": "cover"},
              "closeBackground": {"object": "close"}}}]}]}
        """;

    /// <summary>
    /// The acts are deliberately out of time order: sorted they run Early Birds 18:00, The Band
    /// 19:30, Northern Lights 21:00, both Twins 23:00, then Late Owls 01:30 on the next date. At
    /// 20:00 the next three by time are thus Northern Lights and the Twins, whose equal start makes
    /// a tie. The entries vary in form as well: a date with a space or a "T", a subtitle with a
    /// tight "|" or, for Late Owls, none and so no venue, an extra "genre" property, empty info
    /// texts, and words instead of a date for Mystery.
    /// </summary>
    public const string Catalogue = """
        {"artists": [
          {"id": "Northern Lights", "name": "Northern Lights", "subtitle": "Friday 21:00 | Harbour Stage", "infotext": "Synth pop from the north.", "datetime": "2027-06-18 21:00", "genre": "ignored"},
          {"id": "The Band", "name": "The Band", "subtitle": "Friday 19:30|Tent", "infotext": "Four friends.", "datetime": "2027-06-18T19:30:00"},
          {"id": "Late Owls", "name": "Late Owls", "subtitle": "Saturday 01:30", "infotext": "After midnight.", "datetime": "2027-06-19 01:30"},
          {"id": "Early Birds", "name": "Early Birds", "subtitle": "Friday 18:00 | Tent", "infotext": "Opening act.", "datetime": "2027-06-18 18:00"},
          {"id": "Twin A", "name": "Twin A", "subtitle": "Friday 23:00 | Boathouse", "infotext": "", "datetime": "2027-06-18 23:00"},
          {"id": "Twin B", "name": "Twin B", "subtitle": "Friday 23:00 | Boathouse", "infotext": "", "datetime": "2027-06-18 23:00"},
          {"id": "Mystery", "name": "Mystery", "subtitle": "Some day | Somewhere", "infotext": "", "datetime": "next friday at nine"}
        ]}
        """;
}
