/*
 * Exercises Resource, mostly against real files: a test makes a ResourceFolder, writes bytes into
 * it and loads them by a path relative to that folder, without the extension. Load goes by the
 * type asked for and gives null for missing, refused or unreadable content, with a warning when a
 * file was there but could not be used. ReadAsset differs: it takes the full file name, ends as a
 * task and reports failure in Error. The folder has to be made before the first load, since it
 * points AppPaths at itself and resets Resource.
 */
using System.Runtime.InteropServices;
using Motra.Audio;
using Motra.Graphics;
using Motra.Headless;
using Motra.Platform;
using Motra.Resources;
using Motra.Scene;
using StbImageWriteSharp;

namespace Motra.Tests.Resources;

public class ResourceTests : ScopedTest
{
    [Fact]
    public void Text_is_found_without_its_extension_cached_and_missing_text_is_null()
    {
        using var folder = new ResourceFolder();
        folder.Write("Store/store_fallback.json", "{\"products\":[]}");
        folder.Write("Notes/readme.txt", "hello");
        string? text = Resource.LoadText("Store/store_fallback");
        Assert.Equal("{\"products\":[]}", text);
        Assert.Same(text, Resource.LoadText("Store/store_fallback"));
        Assert.Equal("hello", Resource.Load<string>("Notes/readme"));
        Assert.Null(Resource.LoadText("Store/missing"));
        Assert.Null(Resource.Load<Texture>("Store/store_fallback"));   // no picture of that name
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Store/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Store//x")]
    [InlineData("./Store/x")]
    [InlineData("")]
    public void Paths_that_would_leave_the_resources_folder_find_nothing(string path)
    {
        using var folder = new ResourceFolder();
        // The file lies beside the root, where both ../secret and Store/../../secret would lead if
        // they were followed. Without it, a null could just mean that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder.Root)!, "secret.txt"), "no");
        Assert.Null(Resource.FullPath(path));
        Assert.Null(Resource.LoadText(path));
    }

    [Fact]
    public void Pictures_load_bottom_row_first_as_textures_and_sprites()
    {
        using var folder = new ResourceFolder();
        // 2 x 2: top row red, green; bottom row blue, white (file order is top row first).
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        folder.Write("Art/bg.png", png.ToArray());

        Texture? tex = Resource.Load<Texture>("Art/bg");
        Assert.NotNull(tex);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // Rows count from the bottom, the reverse of the file: red, first in the file, is at (0,
        // 1), and blue, the third pixel, at (0, 0). The last pixel, at (1, 0), keeps its alpha of
        // 128 as 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 1), tex.GetPixel(0, 1));
        Assert.Equal(new Color(0, 0, 1, 1), tex.GetPixel(0, 0));
        Assert.Equal(128 / 255f, tex.GetPixel(1, 0).a, 1e-6f);
        Sprite? sprite = Resource.Load<Sprite>("Art/bg");
        Assert.Same(tex, sprite!.Texture);
        Assert.Same(sprite, Resource.Load<Sprite>("Art/bg"));

        tex.Destroy();                                    // a destroyed cached result is loaded again
        Assert.NotSame(tex, Resource.Load<Texture>("Art/bg"));
    }

    [Fact]
    public void A_broken_picture_is_null_with_a_warning()
    {
        using var folder = new ResourceFolder();
        using var capture = Log.Capture();
        // The name and extension match, so the file is found and it is the decoding that fails; a
        // missing file would not test this path.
        folder.Write("Art/broken.png", [1, 2, 3, 4]);
        Assert.Null(Resource.Load<Texture>("Art/broken"));
        Assert.Contains(capture.Messages, m => m.StartsWith("[Motra] resource Art/broken could not be read"));
    }

    /// <summary>
    /// Builds a RIFF wave file in memory. Without the extra chunk, 44 bytes come before the
    /// samples: 12 of header, 24 of fmt chunk and 8 of data header. The callers pass format 1 for
    /// integer samples and 3 for floats, with the samples already encoded that way and interleaved
    /// by channel.
    /// </summary>
    static byte[] WaveFile(ushort format, ushort channels, int rate, ushort bits, byte[] samples, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals write just their four bytes, where Write(string) would put a length
        // prefix first. The size after RIFF stays 0 until the total is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but takes up 4, so a reader that skips by the declared size
        // alone would land one byte before fmt.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }   // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 22050 Hz, 2 channels and 16 bits give 88200 and
        // 4. Without the ushort cast the second would be written as a four-byte int and shift
        // every field after it.
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(samples.Length); w.Write(samples);
        w.Flush();
        byte[] b = ms.ToArray();
        // The RIFF size leaves out the tag and the size field itself, hence 8 less than the whole.
        BitConverter.TryWriteBytes(b.AsSpan(4), b.Length - 8);
        return b;
    }

    [Fact]
    public void Wave_clips_of_16_bit_and_float_samples_load_mixed_to_one_channel()
    {
        using var folder = new ResourceFolder();
        var pcm = new List<byte>();
        // Two stereo frames: 16384 and -16384 average to 0, while 32767 twice stays 32767, which
        // over 32768 is just under 1.
        foreach (short s in new short[] { 16384, -16384, 32767, 32767 }) pcm.AddRange(BitConverter.GetBytes(s));
        folder.Write("Audio/stereo.wav", WaveFile(1, 2, 22050, 16, pcm.ToArray(), extraChunk: true));
        var flt = new List<byte>();
        foreach (float s in new[] { 0.25f, -0.5f, 1f }) flt.AddRange(BitConverter.GetBytes(s));
        folder.Write("Audio/mono.wav", WaveFile(3, 1, 44100, 32, flt.ToArray()));

        AudioClip? stereo = Resource.Load<AudioClip>("Audio/stereo");
        Assert.NotNull(stereo);
        Assert.Equal(22050, stereo.Frequency);
        Assert.Equal([0f, 32767 / 32768f], stereo.Samples);
        AudioClip? mono = Resource.Load<AudioClip>("Audio/mono");
        Assert.Equal([0.25f, -0.5f, 1f], mono!.Samples);
        Assert.Equal("Audio/mono", mono.Name);
    }

    [Fact]
    public void Unsupported_wave_formats_are_null_with_a_warning()
    {
        using var folder = new ResourceFolder();
        using var capture = Log.Capture();
        folder.Write("Audio/eight.wav", WaveFile(1, 1, 8000, 8, [1, 2, 3]));
        Assert.Null(Resource.Load<AudioClip>("Audio/eight"));
        Assert.Contains(capture.Messages, m => m.Contains("8-bit samples is not supported"));
    }

    [Fact]
    public void Templates_build_a_fresh_copy_each_time()
    {
        using var host = new HeadlessHost();
        Resource.RegisterTemplate("UI/PeloriSdkGiftCode", parent =>
        {
            var root = new Node("GiftCode", parent);
            // Reads inside out: the innermost Node is made first and passed as parent to the one
            // written around it, which gives OpenAnim/RedeemCodePanel/Bg below the root.
            _ = new Node("Bg", new Node("RedeemCodePanel", new Node("OpenAnim", root)));
            return root;
        });
        Template? t = Resource.Load<Template>("UI/PeloriSdkGiftCode");
        Assert.NotNull(t);
        var layer = new Node("Modals");
        Node a = t.Instantiate(layer), b = t.Instantiate(layer);
        Assert.NotSame(a, b);
        Assert.NotNull(b.Find("OpenAnim/RedeemCodePanel/Bg"));
        Assert.Equal(2, layer.ChildCount);
        Assert.Null(Resource.Load<Template>("UI/Missing"));
    }

    sealed class FontFolder(string[] files)
    {
        public string[] Files = files;
    }

    [Fact]
    public void A_new_resource_type_is_one_loader_away()
    {
        using var folder = new ResourceFolder();
        folder.Write("Fonts/Poetsen One SDF/latin.woff", [1]);
        folder.Write("Fonts/Poetsen One SDF/latin-ext.woff", [2]);
        // The loader's return type ties it to Load<FontFolder>. It returns null when no folder
        // matches, and Load passes that on, as the lookup of Fonts/Other shows.
        Resource.AddLoader(path => Resource.FindFolder(path) is { } dir ? new FontFolder(Directory.GetFiles(dir)) : null);
        Assert.Equal(2, Resource.Load<FontFolder>("Fonts/Poetsen One SDF")!.Files.Length);
        Assert.Null(Resource.Load<FontFolder>("Fonts/Other"));
    }

    [Fact]
    public async Task Packaged_assets_read_asynchronously_or_say_why_not()
    {
        using var folder = new ResourceFolder();
        // The string starts with a byte order mark, which Write stores as the bytes EF BB BF. Text
        // has to come back without it.
        folder.Write("config/pelorisdk_direct_config.json", "\uFEFF{\"app\":1}");
        using var ok = Resource.ReadAsset("config/pelorisdk_direct_config.json", 30);
        await ok.Task;
        Assert.True(ok.Succeeded);
        Assert.Equal("{\"app\":1}", ok.Text);

        using var missing = Resource.ReadAsset("config/none.json", 30);
        // Awaiting does not throw for a failed read: the task ends normally and the reason is in
        // Error.
        await missing.Task;
        Assert.False(missing.Succeeded);
        Assert.Equal("not found: config/none.json", missing.Error);
        Assert.Null(missing.Text);

        using var outside = Resource.ReadAsset("../x.json", 30);
        await outside.Task;
        Assert.Equal("not a packaged asset path: ../x.json", outside.Error);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task A_read_that_hangs_ends_at_its_time_out()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new ResourceFolder();
        Directory.CreateDirectory(Path.Combine(folder.Root, "config"));
        string fifo = Path.Combine(folder.Root, "config", "stuck.json");
        // Mode 600 is octal, read and write for the owner, and C# has no octal literals, so it is
        // parsed in base 8 (384). mkfifo returns 0 on success.
        Assert.Equal(0, mkfifo(fifo, Convert.ToUInt32("600", 8)));   // opening it blocks until someone writes
        using var stuck = Resource.ReadAsset("config/stuck.json", 0.2f);
        await stuck.Task;
        Assert.Equal("timed out after 0.2 s: config/stuck.json", stuck.Error);
        // Let the blocked reader go.
        await using (var w = new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
    }

    [Fact]
    public void The_version_string_comes_from_the_assembly_without_build_metadata()
    {
        string v = Loop.AppInfo.ReadVersion(typeof(ResourceTests).Assembly);
        // Anchored at the start only, so a pre-release suffix after the three numbers still
        // passes.
        Assert.Matches(@"^\d+\.\d+\.\d+", v);
        Assert.DoesNotContain("+", v);
    }
}
