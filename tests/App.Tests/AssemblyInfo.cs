// The app's tests share native state that exists once per process (the window, the audio device, the video
// decoder's libraries) and the app's static entry points, so they run one class at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
