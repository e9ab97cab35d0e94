using System.Runtime.CompilerServices;

namespace Corvana.Engine;

/// <summary>
/// What the engine sets up once, when its assembly is loaded, before any of its code runs.
/// <para>
/// Scenes and packages ask <see cref="AssetLoaders"/> for an asset by its type ("load this entry as a
/// <see cref="Texture2D"/>"), often before anything in the process has touched that type, so a loader registered
/// from the type's own static constructor would not be there yet. The engine's asset types therefore register
/// their loaders here, all in one place:
/// </para>
/// <list type="bullet">
/// <item><see cref="Texture2D"/> (PNG/JPEG pictures) and <see cref="Mesh"/> (mesh data), see <see cref="Texture2D.RegisterLoader"/>;</item>
/// <item><see cref="AnimationClip"/> and <see cref="AnimatorController"/> (animation JSON);</item>
/// <item><see cref="AudioClip"/> (WAV/OGG/MP3 sounds, decoded by the media library).</item>
/// </list>
/// Text, string and raw-byte assets need no registration: <see cref="AssetLoaders"/> knows them from the start.
/// </summary>
internal static class EngineModule
{
#pragma warning disable CA2255 // the engine registers its own asset types once, before any scene can ask for them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        Texture2D.RegisterLoader();
        AssetLoaders.Register<AnimationClip>(AnimationClip.Load);
        AssetLoaders.Register<AnimatorController>(AnimatorController.Load);
        AssetLoaders.Register<AudioClip>((name, bytes) => AudioClip.FromBytes(name, bytes));
    }
}
