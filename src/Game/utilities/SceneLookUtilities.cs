using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.Images;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Utilities;

/// <summary>On the first frame, swaps the colour picture of every scene light map for the given ones, then removes itself.</summary>
public sealed class ExchangeLightmaps : Behaviour, IFrameStep
{
    public bool isDone;
    public Texture?[] light = Array.Empty<Texture?>();

    public void FrameStep()
    {
        if (isDone) return;
        var maps = SceneLightmaps.Of(World);
        var set = maps.Current;
        for (int i = 0; i < set.Length; i++)
        {
            if (i >= light.Length) { World.Log.Warn($"ExchangeLightmaps on '{Object.Name}' has {light.Length} pictures for {set.Length} light maps"); break; }
            set[i].Color = light[i];
        }
        maps.Apply(set);
        isDone = true;
        World.DestroyNow(this);
    }
}

/// <summary>Writes the six faces of a cube map as PNG files in the data folder when the scene starts.</summary>
public sealed class SaveCubeMapToPngWizard : Behaviour, IStarted
{
    public Cubemap? cubemap;

    static readonly (CubemapFace face, string suffix)[] Faces =
    {
        (CubemapFace.PositiveX, "_PositiveX.png"), (CubemapFace.NegativeX, "_NegativeX.png"),
        (CubemapFace.PositiveY, "_PositiveY.png"), (CubemapFace.NegativeY, "_NegativeY.png"),
        (CubemapFace.PositiveZ, "_PositiveZ.png"), (CubemapFace.NegativeZ, "_NegativeZ.png"),
    };

    public void OnStart() => OnWizardCreate();

    public void OnWizardCreate()
    {
        if (cubemap == null) return;
        var folder = World.Services.TryGet<DeviceServices>()?.DataFolder.Path ?? Directory.GetCurrentDirectory();
        // The faces are written as opaque RGB pictures: alpha is dropped to full.
        var picture = new RgbaImage(cubemap.Width, cubemap.Height);
        string? first = null;
        foreach (var (face, suffix) in Faces)
        {
            var src = cubemap.Face(face).Pixels;
            for (int i = 0; i < picture.Pixels.Length; i += 4)
            {
                picture.Pixels[i] = src[i]; picture.Pixels[i + 1] = src[i + 1]; picture.Pixels[i + 2] = src[i + 2]; picture.Pixels[i + 3] = 255;
            }
            var name = SafeName(cubemap.Name) + suffix;
            var path = Path.Combine(folder, name);
            try { File.WriteAllBytes(path, ImageCodec.EncodePng(picture)); }
            catch (IOException e) { World.Log.Warn($"could not write {name}: {e.Message}"); return; }
            first ??= path;
        }
        World.Log.Info($"cube map written: {first}");
    }

    // The cube map's name becomes part of a file name; keep it to one plain name in the folder.
    static string SafeName(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "cubemap" : new string(chars);
    }
}

/// <summary>Background music: a random track from "Music/1" to "Music/9", looped, or a new one whenever a track ends.</summary>
public sealed class MusicController : Behaviour, IStarted, ILateStep
{
    public AudioSource? musicSource;
    public bool loopMusic = true;
    public Random random = Random.Shared;

    public void OnStart()
    {
        musicSource ??= GetBehaviour<AudioSource>();
        if (musicSource == null) return;
        musicSource.Volume = World.Service<ProfileStore>().Get(StoreKeys.MusicVolume);
        if (loopMusic)
        {
            musicSource.Loop = true;
            PlayRandom();
        }
    }

    public void LateStep()
    {
        if (loopMusic || musicSource == null || musicSource.IsPlaying) return;
        PlayRandom();
    }

    void PlayRandom()
    {
        var clip = World.Resources.TryLoad<AudioClip>("Music/" + random.Next(1, 10));
        if (clip == null) { World.Log.Warn("no music resource found"); return; }
        musicSource!.Clip = clip;
        musicSource.Play();
    }
}

/// <summary>Scrolls a material's main texture at a steady speed (water, signs, belts).</summary>
public sealed class TextureMovementScript : Behaviour, ILateStep
{
    public System.Numerics.Vector2 mainTextureSpeed;
    public Material? mat;
    public System.Numerics.Vector2 mainOffest;

    public void LateStep()
    {
        if (mat == null) return;
        mainOffest = mat.GetTextureOffset(Material.MainTextureSlot);
        mainOffest += mainTextureSpeed * Clock.DeltaTime;
        mat.SetTextureOffset(Material.MainTextureSlot, mainOffest);
    }
}
