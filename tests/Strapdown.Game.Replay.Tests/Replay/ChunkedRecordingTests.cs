using System.Numerics;
using Strapdown.Game.Replay;

namespace Strapdown.Game.Tests.Replay;

/// <summary>
/// The recorder's recordings live in chunks taken one by one: every step reads back as written across chunk
/// borders and through the replay file, the recording stops when its chunks are used up, and it gives them
/// back once.
/// </summary>
public sealed class ChunkedRecordingTests
{
    private sealed class Chunks(int count, int floats) : IStepChunkSource
    {
        public int Taken { get; private set; }
        public float[]? TakeChunk()
        {
            if (Taken == count) return null;
            Taken++;
            return new float[floats];
        }
    }

    private static DriveRecording Recording(IStepChunkSource source, int chunkFloats, int maxChunks)
    {
        var pieces = new[] { new ReplayPiece("Cargo_c1", new Vector3(0.7f, 0.6f, 0.8f)) };
        var straps = new[] { new ReplayStrap("Belt_A", true, 5, new Pose(new Vector3(-1.35f, 2.7f, -1.95f), Quaternion.Identity)) };
        return new DriveRecording("L030", 30, 1f / 60f, 7f, new Pose(Vector3.Zero, Quaternion.Identity), pieces, straps, source, chunkFloats, maxChunks);
    }

    // A step is 43 floats (camera, truck, one piece, one handle, five rope points).
    [Theory]
    [InlineData(4, 3, 100)] // a chunk holds 2 steps and leaves 14 floats unused; the recording stops at its 3 chunks
    [InlineData(2, 4, 100)] // the source runs dry first: the recording is full where it stands
    [InlineData(1, 1, 43)]  // one step to a chunk
    public void Steps_read_back_as_written_across_chunks_and_through_the_file_until_the_chunks_run_out(int chunks, int maxChunks, int chunkFloats)
    {
        var source = new Chunks(chunks, chunkFloats);
        var rec = Recording(source, chunkFloats, maxChunks);
        int perChunk = chunkFloats / rec.Stride;
        Assert.Equal(perChunk * maxChunks, rec.Capacity);

        int written = 0;
        for (; written < 20; written++)
        {
            var step = rec.AppendStep();
            if (step.IsEmpty) break;
            for (int i = 0; i < step.Length; i++) step[i] = written * 1000 + i;
        }
        // Chunks are taken as the steps need them, never more than the recording may hold.
        int expected = Math.Min(chunks, maxChunks) * perChunk;
        Assert.Equal(expected, written);
        Assert.Equal(expected, rec.StepCount);
        Assert.True(rec.IsFull);
        Assert.True(rec.AppendStep().IsEmpty);
        Assert.Equal((expected + perChunk - 1) / perChunk, source.Taken);

        rec.AddEvent(new ReplayEvent(0, ReplayEventKind.CountdownStart, -1));
        var back = ReplayFile.FromBytes(ReplayFile.ToBytes(rec), out var error);
        Assert.True(back != null, error);
        Assert.Equal(rec.StepCount, back!.StepCount);
        for (int s = 0; s < rec.StepCount; s++)
        {
            var step = rec.Step(s);
            for (int i = 0; i < step.Length; i++) Assert.Equal(s * 1000 + i, step[i]);
            Assert.True(step.SequenceEqual(back.Step(s)), $"step {s} differs after the file");
        }
        // The piece (slot 2) of the last step, through the pose reader.
        Assert.Equal(new Vector3((rec.StepCount - 1) * 1000) + new Vector3(14, 15, 16), rec.Piece(rec.StepCount - 1, 0).Position);
    }

    [Fact]
    public void A_recording_gives_its_chunks_back_once()
    {
        var rec = Recording(new Chunks(8, 100), 100, 8);
        for (int s = 0; s < 5; s++) rec.AppendStep();
        var free = new Stack<float[]>();
        rec.GiveChunksBack(free);
        rec.GiveChunksBack(free);
        Assert.Equal(3, free.Count); // 5 steps of 2 a chunk
        Assert.Equal(3, free.Distinct().Count());
    }
}
