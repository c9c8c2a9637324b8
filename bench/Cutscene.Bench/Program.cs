using Bench;
using Engine;
using Engine.Timeline;
using REzivod;

// Cut-scene binding and evaluation, each against a baseline measured in the same run:
// - `TimelineHelper.Rebind` of 50 records over a scene of 10,000 objects, against one plain walk of the same
//   objects collecting their names;
// - a frame with a cut-scene of 40 tracks and 400 clips playing, against the same frame with it paused.
// Usage: dotnet run -c Release --project bench/Cutscene.Bench
EngineLog.ConsoleOutput = false;
const float Dt = 1f / 60;
const int Roots = 100;
const int PerRoot = 99;

var roots = new List<SceneObject>();
for (var r = 0; r < Roots; r++)
{
    var root = new SceneObject("Group" + r);
    roots.Add(root);
    for (var c = 0; c < PerRoot; c++) new SceneObject($"Item{r}_{c}").Transform.SetParent(root.Transform, false);
}

var timeline = new TimelineAsset();
for (var t = 0; t < 40; t++)
{
    var track = new ActivationTrack { Name = "track" + t };
    for (var c = 0; c < 10; c++) track.Clips.Add(new TimelineClip { Start = c * 0.5 + t * 0.01, Duration = 0.6, Asset = new ActivationPlayableAsset() });
    timeline.Tracks.Add(track);
}
var cut = new SceneObject("cut");
cut.SetActive(false);
var director = cut.AddComponent<TimelineDirector>();
director.PlayableAsset = timeline;
director.ExtrapolationMode = DirectorWrapMode.Loop;
var helper = cut.AddComponent<TimelineHelper>();
helper.director = director;
// 50 records naming objects spread over the scene, the last ones on tracks 0 to 9 again.
helper.timelineStructs = Enumerable.Range(0, 50).Select(i => new TimelineStruct
{
    orderTrack = i % 40,
    orderExtra = -1,
    orderName = "",
    typeTrack = TrackType.ActivationTrack,
    objectName = $"Item{i * 2 % Roots}_{i * 37 % PerRoot}",
}).ToArray();
cut.SetActive(true);
EngineLoop.Step(Dt);

var names = new HashSet<string>(StringComparer.Ordinal);
void Walk(Transform t)
{
    names.Add(t.SceneObject.Name);
    for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
}

Console.WriteLine($"Rebind of 50 records over {Roots * (PerRoot + 1):N0} objects");
Row.Next($"`TimelineHelper.Rebind` of 50 records over a scene of {Roots * (PerRoot + 1):N0} objects", Goal.Under(2e6) & Goal.Within(2, "one plain walk (one walk of the scene)"));
Paired.Report(new Side("TimelineHelper.Rebind", helper.Rebind),
    new Side("one plain walk collecting names", () =>
    {
        names.Clear();
        foreach (var root in roots) Walk(root.Transform);
    }), passesPerRound: 5);

helper.Play();
for (var i = 0; i < 60; i++) EngineLoop.Step(Dt);
Console.WriteLine("a frame with a cut-scene of 40 tracks and 400 clips");
Row.Next("a frame with a cut-scene of 40 activation tracks and 400 clips playing, one whole frame of the loop", Goal.Under(0.1e6) & Goal.NoBytes("per frame"), unit: "a frame");
Paired.Report(new Side("cut-scene playing", () => EngineLoop.Step(Dt), Enter: director.Resume),
    new Side("cut-scene paused", () => EngineLoop.Step(Dt), Enter: director.Pause), passesPerRound: 100);
