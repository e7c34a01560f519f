/*
 * Times mesh simplification on a generated sphere and compares it with an external simplifier run
 * under node. Run ranks the sphere, rebuilds a smaller mesh for each fraction from that ranking,
 * then passes the resulting triangle counts to RunReference so that both sides aim at the same
 * size. SurfaceDistance scores each output against the source surface. When the reference cannot
 * run, the rows keep their own figures and the report says so. The results go to the console and
 * to mesh.json.
 */
using System.Diagnostics;
using System.Text.Json;
using Tavrin.Engine;

namespace Tavrin.Bench.Mesh;

/// <summary>
/// The mesh area: the simplifier's full ranking of a 100,000-triangle seamed UV sphere (parallel
/// and sequential initial costs), one level-of-detail rebuild from the ranking, and the grid
/// same-position pass against the pairwise one. The reference is the meshoptimizer npm package,
/// installed into a scratch folder under the temp directory and run with node as a black box: it
/// simplifies the same mesh to the same triangle counts, and both outputs' distance from the
/// source surface is estimated by sampling (symmetric Hausdorff). Timings are medians of a few
/// stopwatch runs: each case takes a second or more, so BenchmarkDotNet's many iterations would
/// only lengthen the run.
/// </summary>
public static class MeshBench
{
    /// <summary>
    /// These give 201 x 251 = 50,451 vertices and 200 x 250 x 2 = 100,000 triangles.
    /// </summary>
    private const int Rings = 200, Segments = 250;
    private const string ReferencePackage = "meshoptimizer@0.25.0";
    /// <summary>
    /// Shares of the vertex count, not of the triangles: 0.5 asks for 25,226 vertices and 0.1 for
    /// 5,045.
    /// </summary>
    private static readonly float[] Fractions = [0.5f, 0.1f];

    public static void Run(string resultsDir)
    {
        var mesh = Sphere(Rings, Segments);
        int sourceTriangles = mesh.GetIndexCount(0) / 3;
        Console.WriteLine($"mesh: seamed UV sphere, {mesh.VertexCount} vertices, {sourceTriangles} triangles");
        // Rows are anonymous objects or dictionaries; declared as object, they are serialized by
        // their runtime type.
        var rows = new List<object>();

        var go = new GameObject("Sphere");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var simplifier = go.AddComponent<Simplifier>();
        simplifier.Rank(go, mesh, [], parallel: true); // warm-up: compiles every step once
        double rankSeqMs = Median(3, () => simplifier.Rank(go, mesh, [], parallel: false));
        // This parallel ranking comes after the sequential one, so it is the last ranking made
        // before the rebuilds below, which depend on one being there.
        double rankMs = Median(3, () => simplifier.Rank(go, mesh, [], parallel: true));
        Console.WriteLine($"mesh: full ranking {rankMs:F0} ms ({sourceTriangles / (rankMs / 1000):F0} triangles/s); with sequential initial costs {rankSeqMs:F0} ms");
        // Milliseconds are turned into seconds first: 2,000 ms for 100,000 triangles would be
        // 50,000 triangles per second.
        rows.Add(new { name = "FullRanking", meanMs = rankMs, trianglesPerSecond = sourceTriangles / (rankMs / 1000) });
        rows.Add(new { name = "FullRankingSequentialCosts", meanMs = rankSeqMs, ratioToBaseline = rankSeqMs / rankMs });

        var (hashMs, quadMs) = SamePositionPasses(mesh);
        Console.WriteLine($"mesh: same-position pass, grid {hashMs:F1} ms vs pairwise {quadMs:F0} ms ({quadMs / hashMs:F0}x)");
        rows.Add(new { name = "SamePositionGrid", meanMs = hashMs, ratioToBaseline = 1.0 });
        rows.Add(new { name = "SamePositionPairwise", meanMs = quadMs, ratioToBaseline = quadMs / hashMs });

        var positions = mesh.Vertices;
        var indices = mesh.GetIndices(0);
        var ours = new List<(float fraction, int triangles, double buildMs, Vector3[] p, int[] idx)>();
        foreach (var f in Fractions)
        {
            int n = (int)MathF.Round(mesh.VertexCount * f);
            var outMesh = new Tavrin.Engine.Mesh("lod");
            // An untimed first rebuild, so the median below does not include first-call costs. The
            // timed runs write into the same outMesh, whose final content is what gets measured
            // and stored.
            simplifier.ComputeMeshWithVertexCount(go, outMesh, n);
            double buildMs = Median(5, () => simplifier.ComputeMeshWithVertexCount(go, outMesh, n));
            int tris = outMesh.GetIndexCount(0) / 3;
            ours.Add((f, tris, buildMs, outMesh.Vertices, outMesh.GetIndices(0)));
            Console.WriteLine($"mesh: {f:P0} of the vertices: {outMesh.VertexCount} vertices, {tris} triangles, rebuilt in {buildMs:F1} ms ({sourceTriangles / (buildMs / 1000):F0} source triangles/s)");
        }

        // The reference takes index counts, hence three per triangle. It gets the triangle counts
        // reached here, not the requested fractions, so the rebuilds must come first.
        var reference = RunReference(positions, indices, ours.Select(o => o.triangles * 3).ToArray());
        for (int k = 0; k < ours.Count; k++)
        {
            var o = ours[k];
            float ourError = SurfaceDistance.Hausdorff(positions, indices, o.p, o.idx);
            // A dictionary lets the reference columns be added when there is a reference result
            // and be absent otherwise.
            var row = new Dictionary<string, object?>
            {
                ["name"] = $"Simplify{o.fraction * 100:F0}Percent",
                ["triangles"] = o.triangles,
                ["ourRankingPlusRebuildMs"] = rankMs + o.buildMs,
                ["ourRebuildMs"] = o.buildMs,
                ["ourHausdorff"] = ourError,
            };
            if (reference is { } r)
            {
                // Results come back in the order of the targets, so k pairs each one with its own
                // row.
                var (refMs, refIdx) = r[k];
                // The reference returns new indices into the original vertex array, so the source
                // positions serve for both surfaces.
                float refError = SurfaceDistance.Hausdorff(positions, indices, positions, refIdx);
                row["referenceMs"] = refMs;
                row["referenceTriangles"] = refIdx.Length / 3;
                row["referenceHausdorff"] = refError;
                // The reference simplifies from scratch for each target, so the ranking time is
                // added to the rebuild to compare like with like. A ratio above 1 means the
                // reference was faster.
                row["ratioToReference"] = (rankMs + o.buildMs) / refMs;
                Console.WriteLine($"mesh: {o.triangles} triangles: ours {rankMs + o.buildMs:F0} ms (ranking + rebuild; a rebuild alone {o.buildMs:F1} ms), meshoptimizer {refMs:F0} ms for {refIdx.Length / 3} triangles; ratio {(rankMs + o.buildMs) / refMs:F2}x; Hausdorff ours {ourError:F4}, meshoptimizer {refError:F4} (sphere radius 1)");
            }
            else Console.WriteLine($"mesh: {o.triangles} triangles: ours {rankMs + o.buildMs:F0} ms, Hausdorff {ourError:F4}; no reference run");
            rows.Add(row);
        }

        Directory.CreateDirectory(resultsDir);
        var file = Path.Combine(resultsDir, "mesh.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new
        {
            area = "mesh",
            date = DateTime.UtcNow.ToString("O"),
            mesh = $"seamed UV sphere {Rings} x {Segments}: {mesh.VertexCount} vertices, {sourceTriangles} triangles",
            reference = reference is null ? "not run" : ReferencePackage + " (node " + NodeVersion() + ")",
            results = rows,
        }, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"bench: mesh -> {file}");
    }

    /// <summary>A UV sphere of radius 1 whose first and last columns share positions (a texture seam), as are the pole rows.</summary>
    internal static Tavrin.Engine.Mesh Sphere(int rings, int segments)
    {
        // One column more than there are segments: the seam column is stored twice, with u = 0 and
        // u = 1.
        int row = segments + 1;
        var verts = new Vector3[(rings + 1) * row];
        var uvs = new Vector2[verts.Length];
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                // The last column uses angle 0 instead of 2π, because float sine and cosine of 2π
                // need not equal those of 0 exactly. The seam vertices therefore match bit for bit
                // and differ in their texture coordinates alone.
                float phi = s == segments ? 0 : MathF.PI * 2 * s / segments;
                verts[r * row + s] = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                uvs[r * row + s] = new Vector2((float)s / segments, (float)r / rings);
            }
        }
        var idx = new int[rings * segments * 6];
        int k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // The corners of one quad: a and b on this ring, c and d below them. With 250
                // segments, r = 1 and s = 0 give a = 251, b = 252, c = 502, d = 503. In the first
                // ring a and b both lie on the pole, so triangle a, b, c has no area but still
                // counts.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = b; idx[k++] = d; idx[k++] = c;
            }
        // 32-bit indices leave room for spheres of more than 65,535 vertices.
        var mesh = new Tavrin.Engine.Mesh("sphere") { IndexFormat = IndexFormat.UInt32 };
        mesh.Vertices = verts;
        mesh.SetTriangles(idx, 0);
        // On a unit sphere centred at the origin each position is also its outward normal.
        mesh.Normals = verts;
        mesh.Uv = uvs;
        return mesh;
    }

    private static (double grid, double pairwise) SamePositionPasses(Tavrin.Engine.Mesh mesh)
    {
        var p = mesh.VertexSpan.ToArray();
        // Builds a new vertex list for each run, so no run starts from what an earlier one left in
        // its list.
        List<Vertex> Fresh() => p.Select((v, i) => new Vertex(v, v, i, default, default)).ToList();
        // The list is built inside the timed call, so the same builder is passed as exclude and
        // its time is taken off.
        double grid = Median(3, () => Simplifier.LinkSamePositions(Fresh(), 2f), exclude: Fresh);
        // One run, since 50,451 vertices form about 1.27 billion pairs; the median is then that
        // single time.
        double pairwise = Median(1, () => Simplifier.LinkSamePositionsQuadratic(Fresh(), 2f), exclude: Fresh);
        return (grid, pairwise);
    }

    /// <summary>The median wall time of <paramref name="runs"/> runs, less the time of <paramref name="exclude"/> (set-up inside the timed call).</summary>
    private static double Median(int runs, Action act, Func<object>? exclude = null)
    {
        // Needs at least one run, as an empty list has no middle element to return.
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            double setup = 0;
            if (exclude is not null)
            {
                // Set-up is timed separately just before each run, as an estimate of its share: 4
                // ms here and 10 ms for the whole call give 6 ms.
                var s0 = Stopwatch.StartNew();
                exclude();
                setup = s0.Elapsed.TotalMilliseconds;
            }
            var sw = Stopwatch.StartNew();
            act();
            // Set-up time varies between calls, so the difference could fall below zero; it is
            // held at 0.
            times.Add(Math.Max(0, sw.Elapsed.TotalMilliseconds - setup));
        }
        times.Sort();
        // The middle of the sorted times, index 1 of 3 or 2 of 5; for an even count it is the
        // upper of the two middle values.
        return times[times.Count / 2];
    }

    // ================= the reference =================

    private const string Script = """
        const fs = require('fs');
        const path = require('path');
        const { MeshoptSimplifier } = require('meshoptimizer');
        (async () => {
          await MeshoptSimplifier.ready;
          const dir = process.argv[2];
          const targets = JSON.parse(process.argv[3]);
          const raw = fs.readFileSync(path.join(dir, 'mesh.bin'));
          const data = raw.buffer.slice(raw.byteOffset, raw.byteOffset + raw.byteLength);
          const head = new Int32Array(data, 0, 2);
          const positions = new Float32Array(data, 8, head[0] * 3);
          const indices = new Uint32Array(data, 8 + head[0] * 12, head[1]);
          const out = [];
          targets.forEach((target, k) => {
            let result = null;
            const times = [];
            for (let run = 0; run < 4; run++) {
              const t0 = process.hrtime.bigint();
              result = MeshoptSimplifier.simplify(indices, positions, 3, target, 1.0, []);
              const ms = Number(process.hrtime.bigint() - t0) / 1e6;
              if (run > 0) times.push(ms);
            }
            times.sort((a, b) => a - b);
            const idx = result[0];
            fs.writeFileSync(path.join(dir, 'out' + k + '.bin'), Buffer.from(idx.buffer, idx.byteOffset, idx.byteLength));
            out.push({ ms: times[Math.floor(times.length / 2)], indices: idx.length, error: result[1] });
          });
          console.log(JSON.stringify(out));
        })().catch(e => { console.error(e); process.exit(1); });
        """;

    /// <summary>Runs the reference for each target index count: its median time and output indices, or null when node or npm is not there.</summary>
    private static List<(double ms, int[] indices)>? RunReference(Vector3[] positions, int[] indices, int[] targetIndexCounts)
    {
        // The folder has a fixed name, so an installed package is found again by later runs and
        // the data files are overwritten.
        var dir = Path.Combine(Path.GetTempPath(), "tavrin-mesh-bench");
        Directory.CreateDirectory(dir);
        try
        {
            if (!File.Exists(Path.Combine(dir, "node_modules", "meshoptimizer", "package.json")))
            {
                Console.WriteLine($"mesh: installing {ReferencePackage} into {dir}");
                var (code, _, err) = Exec("npm", ["install", "--no-audit", "--no-fund", "--prefix", dir, ReferencePackage], dir, 240);
                if (code != 0) { Console.WriteLine($"mesh: npm install failed ({err.Trim()}); the reference is skipped"); return null; }
            }
            // The layout must match the offsets in the script: two 32-bit counts, then 12 bytes
            // per vertex, then 4 per index. For 50,451 vertices the indices start at byte 8 +
            // 605,412 = 605,420. The using block closes the file before node opens it.
            using (var w = new BinaryWriter(File.Create(Path.Combine(dir, "mesh.bin"))))
            {
                w.Write(positions.Length);
                w.Write(indices.Length);
                foreach (var p in positions) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
                foreach (var i in indices) w.Write(i);
            }
            // The script must lie in this folder, because node looks for the package in
            // node_modules beside it.
            File.WriteAllText(Path.Combine(dir, "run.js"), Script);
            // The script reads the folder and the JSON list of targets from its arguments. It
            // simplifies four times per target, drops the first time and reports the median of the
            // other three.
            var (rc, stdout, stderr) = Exec("node", [Path.Combine(dir, "run.js"), dir, JsonSerializer.Serialize(targetIndexCounts)], dir, 240);
            if (rc != 0) { Console.WriteLine($"mesh: the reference failed ({stderr.Trim()}); skipped"); return null; }
            // The JSON is the last line printed. Trimming comes first, or the final newline would
            // leave an empty last element.
            using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
            var list = new List<(double, int[])>();
            int k = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // The script numbers its output files by target position, the same order as the
                // JSON array, so k follows the enumeration.
                var bytes = File.ReadAllBytes(Path.Combine(dir, $"out{k++}.bin"));
                var idx = new int[bytes.Length / 4];
                // Copies the raw 32-bit indices byte for byte; Buffer.BlockCopy counts in bytes,
                // not elements.
                Buffer.BlockCopy(bytes, 0, idx, 0, bytes.Length);
                list.Add((e.GetProperty("ms").GetDouble(), idx));
            }
            return list;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or JsonException)
        {
            // A program that cannot be started raises Win32Exception. With file and JSON errors,
            // it ends in null, and Run goes on without the reference.
            Console.WriteLine($"mesh: the reference could not run ({e.Message}); skipped");
            return null;
        }
    }

    private static string NodeVersion()
    {
        // Called when a reference result exists; if node cannot be started, the report shows "?"
        // instead of failing.
        try { return Exec("node", ["--version"], Path.GetTempPath(), 30).stdout.Trim(); }
        catch (System.ComponentModel.Win32Exception) { return "?"; }
    }

    private static (int code, string stdout, string stderr) Exec(string file, string[] args, string cwd, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. Waiting for exit first could hang, with
        // the child blocked on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills child processes too, since npm may start its own. The code -1 makes callers
            // take the timeout as a failure, with the message in place of stderr.
            p.Kill(entireProcessTree: true);
            return (-1, "", $"{file} took longer than {timeoutSeconds} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
