using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench.Game;

/// <summary>
/// What reading a save costs: an honest one with a half-explored 512-side mask, and the crafted files that
/// once cost gigabytes (an array of empty items, a mask whose pixels inflate without end), each just under the
/// file cap. Read from disk as the title and the start-up do, then the mask decoded as the start-up does.
/// </summary>
[MemoryDiagnoser]
public class SaveReadBench
{
    [Params("honest", "empty items", "inflating mask")]
    public string File = "honest";

    private string _dir = "";
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("save-bench-").FullName;
        _path = SaveFile.PathFor(_dir, 0);
        switch (File)
        {
            case "honest":
            {
                var mask = new Rgba32[512 * 512];
                for (int y = 0; y < 512; y++)
                    for (int x = 0; x < 512; x++)
                        mask[y * 512 + x] = (x - 256) * (x - 256) + (y - 256) * (y - 256) < 180 * 180 ? new Rgba32(255, 255, 255, 255) : new Rgba32(0, 0, 0, 255);
                SaveFile.Write(_path, new SaveData
                {
                    arbres = new bool[10], dessins = new bool[40], sculptures = Enumerable.Range(0, 7).Select(_ => new SculptureData()).ToArray(),
                    playerRotation = System.Numerics.Quaternion.Identity,
                    fogTextureBytes = MaskPng.Encode(mask, 512, 512),
                });
                break;
            }
            case "empty items":
                System.IO.File.WriteAllText(_path, "{\"sculptures\":[" + string.Join(",", Enumerable.Repeat("{}", 5_000_000)) + "]}");
                break;
            default:
                System.IO.File.WriteAllText(_path, "{\"fogTextureBytes\":[" + string.Join(",", InflatingPng()) + "]}");
                break;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public int ReadAndDecode()
    {
        var r = SaveFile.Read(_path);
        var bytes = r.Data?.fogTextureBytes;
        return (int)r.Status + (bytes != null ? Png.Decode(bytes, GameManager.MaxSavedMaskSide)?.Width ?? -1 : 0);
    }

    /// <summary>A 512-side mask header over pixel data that inflates to 2 GB: a 2 MB picture, a 6 MB save.</summary>
    private static byte[] InflatingPng()
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            ms.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
            ms.Write(Encoding.ASCII.GetBytes(type));
            ms.Write(data);
            ms.Write([0, 0, 0, 0]);
        }
        Chunk("IHDR", [0, 0, 2, 0, 0, 0, 2, 0, 8, 6, 0, 0, 0]);
        using (var z = new MemoryStream())
        {
            using (var deflate = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var zeros = new byte[1 << 20];
                for (int i = 0; i < 2048; i++) deflate.Write(zeros);
            }
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", []);
        return ms.ToArray();
    }
}
