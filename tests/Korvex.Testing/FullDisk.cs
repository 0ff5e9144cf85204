namespace Korvex.Testing;

/// <summary>
/// A disk that can fill up: <see cref="Wrap"/> (for <see cref="EngineOptions.WrapWrites"/>) gives streams that refuse
/// every write while <see cref="Full"/> is set, as a disk with no space left does.
/// </summary>
public sealed class FullDisk
{
    public volatile bool Full;

    public Stream Wrap(Stream inner) => new Refusing(inner, this);

    private sealed class Refusing(Stream inner, FullDisk disk) : Stream
    {
        private void Check() { if (disk.Full) throw new IOException("No space left on device"); }
        public override void Write(byte[] buffer, int offset, int count) { Check(); inner.Write(buffer, offset, count); }
        public override void Write(ReadOnlySpan<byte> buffer) { Check(); inner.Write(buffer); }
        public override void Flush() { Check(); inner.Flush(); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }
}
