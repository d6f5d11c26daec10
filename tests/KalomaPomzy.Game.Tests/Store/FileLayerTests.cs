using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// The steps of the game's own file writes, heard through the file layer's seam: the save and the store cache
/// reach their place only by a rename of a temporary file whose bytes are already on the disk.
/// </summary>
public sealed class FileLayerTests : IDisposable
{
    readonly AppScope scope = AppScope.Begin();
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-files-" + Guid.NewGuid().ToString("N"));
    readonly List<(FileOp Op, string Path, string? To)> steps = new();

    public FileLayerTests()
    {
        Directory.CreateDirectory(dir);
        AppPaths.SetDataFolder(dir);
        SaveManager.Load();
        SaveFiles.Seam = (op, path, to) => steps.Add((op, Path.GetFileName(path), to == null ? null : Path.GetFileName(to)));
    }

    public void Dispose()
    {
        scope.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Every_save_writes_its_temporary_file_to_the_disk_before_it_takes_the_save_files_place()
    {
        for (int i = 0; i < 3; i++)
        {
            steps.Clear();
            Assert.True(SaveManager.Save("test"));
            string tmp = SaveManager.FileName + ".tmp";
            // The first write has no file to keep as the backup: a rename; later ones replace, keeping it.
            var place = i == 0 ? FileOp.Rename : FileOp.Replace;
            Assert.Equal([(FileOp.Write, tmp, null), (FileOp.FlushToDisk, tmp, null), (place, tmp, SaveManager.FileName)], steps);
        }
    }

    [Fact]
    public void The_store_cache_is_never_written_in_place()
    {
        StoreCatalogService.LoadLocal();
        Assert.True(StoreCatalogService.ApplyRemoteData("{\"revision\":4,\"iap\":[{\"productId\":\"coins_s\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}]}"));
        Assert.Equal([(FileOp.Write, "store_cache.json.tmp", null), (FileOp.FlushToDisk, "store_cache.json.tmp", null), (FileOp.Rename, "store_cache.json.tmp", "store_cache.json")], steps);
    }

    [Fact]
    public void A_save_whose_write_fails_is_reported_and_leaves_the_file_on_disk_as_it_was()
    {
        SaveManager.Data.level = 3;
        Assert.True(SaveManager.Save("test"));
        SaveFiles.Seam = (op, _, _) =>
        {
            if (op == FileOp.FlushToDisk) throw new IOException("the disk is full");
        };
        SaveManager.Data.level = 4;
        using var log = Log.Capture();
        Assert.False(SaveManager.Save("test"));
        Assert.Equal(3, SaveManager.TryRead(SaveManager.PathMain)!.level);
        Assert.Contains("[Save] write failed: the disk is full", log.Messages);
    }
}
