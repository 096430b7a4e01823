/*
 * Checks how ShaderCompilerPages picks out the shader compiler's code from the kernel's smaps list
 * and lets its memory go. The first tests feed CodeMappings made-up smaps text and compare the
 * address ranges and sizes it returns. The last one maps a real file under a matching name, calls
 * Release, and reads the effect back from /proc/self/smaps. MappedCode owns that mapping, and
 * Resident does the reading independently of the code under test.
 */
using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

public sealed class ShaderCompilerPagesTests
{
    /// <summary>
    /// Builds one smaps entry: a header line with range, permissions and path, then its fields.
    /// Only the values a test varies are parameters; the Size line is the same whatever the range.
    /// </summary>
    private static string[] Mapping(string range, string perms, string path, int rssKb, int anonymousKb) =>
    [
        $"{range} {perms} 00012000 08:01 1234                       {path}",
        "Size:              114688 kB",
        $"Rss:               {rssKb} kB",
        $"Pss:               {rssKb} kB",
        "Private_Clean:     0 kB",
        $"Anonymous:         {anonymousKb} kB",
        "VmFlags: rd ex mr mw me sd",
    ];

    // One mapping of a process; whether its pages may be let go.
    [Theory]
    [InlineData("r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 46696, 0, true)]  // the compiler's code
    [InlineData("r-xp", "/usr/lib/llvm-19/lib/libLLVM.so.19.1", 8, 0, true)]          // any version of it
    [InlineData("r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 46696, 4, false)] // a page written (a breakpoint)
    [InlineData("r--p", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 8292, 8292, false)] // its relocated tables
    [InlineData("rw-p", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 120, 0, false)]  // its data
    [InlineData("r-xs", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 64, 0, false)]   // shared, not private
    [InlineData("r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0, 0, false)]    // nothing resident
    [InlineData("r-xp", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", 4940, 0, false)] // the renderer itself runs every frame
    [InlineData("r-xp", "/tmp/libLLVM-15.so.1 (deleted)", 64, 0, true)]                 // named by its file, whatever follows
    public void Only_the_compilers_unwritten_code_is_let_go(string perms, string path, int rssKb, int anonymousKb, bool released)
    {
        var smaps = Mapping("7f0000000000-7f0007000000", perms, path, rssKb, anonymousKb);
        var found = ShaderCompilerPages.CodeMappings(smaps).ToList();
        // A refused mapping must be missing from the result altogether, not listed with zero
        // bytes.
        if (!released)
        {
            Assert.Empty(found);
            return;
        }
        var m = Assert.Single(found);
        Assert.Equal(0x7f0000000000UL, m.Start);
        Assert.Equal(0x7f0007000000UL, m.End);
        // smaps counts in units of 1024 bytes, so 46696 kB becomes 47,816,704 bytes.
        Assert.Equal(rssKb * 1024L, m.ResidentBytes);
    }

    [Fact]
    public void Each_mapping_is_judged_by_its_own_lines_in_a_whole_list()
    {
        string[] smaps =
        [
            .. Mapping("7f0000000000-7f0001000000", "r--p", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 900, 0),
            .. Mapping("7f0001000000-7f0007000000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 46696, 0),
            // Anonymous memory right after: its pages must not be counted with the code's.
            "7f0007000000-7f0008000000 rw-p 00000000 00:00 0 ",
            "Rss:               2048 kB",
            "Anonymous:         2048 kB",
            .. Mapping("7f0009000000-7f000a000000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 16, 4),
            .. Mapping("7f000a000000-7f000b000000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 12, 0),
        ];
        var found = ShaderCompilerPages.CodeMappings(smaps).ToList();
        // Of the five mappings the second and the last remain. The first is not executable, the
        // third has no file, and the fourth has 4 kB of written pages.
        Assert.Equal([0x7f0001000000UL, 0x7f000a000000UL], found.Select(m => m.Start));
        Assert.Equal([46696 * 1024L, 12 * 1024L], found.Select(m => m.ResidentBytes));
    }

    [SkippableFact]
    public void A_mapped_library_lets_its_pages_go_and_reads_back_the_same_bytes()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "reads the kernel's list of mappings");
        // A file named as the compiler is, mapped as a library's code is: private, readable, executable (beside the
        // tests: a temporary directory may forbid that).
        var path = Path.Combine(AppContext.BaseDirectory, $"libLLVM-test-{Guid.NewGuid():N}.so");
        // 64 pages of 4096 bytes, 262,144 in all. Random content makes a page that came back
        // zeroed or misplaced show in the comparison.
        var bytes = new byte[64 * 4096];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        try
        {
            using var mapped = MappedCode.Open(path, bytes.Length);
            Skip.If(mapped == null, "this file system does not map files executable");
            // Reading each byte brings the whole file into memory, which the resident count on the
            // next line depends on.
            long sum = mapped!.Checksum();
            Assert.Equal(bytes.Length, Resident(path));

            // At least, not exactly: a real compiler library loaded in this process would be
            // released as well and add to the total.
            Assert.True(ShaderCompilerPages.Release() >= bytes.Length);
            Assert.Equal(0, Resident(path));
            // Touching the released pages makes the kernel load them from the file again, so the
            // resident count must be taken before this.
            Assert.Equal(sum, mapped.Checksum());
            Assert.Equal(bytes, mapped.Read());
        }
        finally { File.Delete(path); }
    }

    // Resident bytes of the mappings of a file in this process.
    private static long Resident(string path)
    {
        long rss = 0;
        bool inFile = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A header starts with a hexadecimal address and holds a dash. "Anonymous:" also
            // starts with a hexadecimal letter, and the dash is what tells them apart. Each header
            // switches inFile on or off for the fields below it.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-') && line.Contains(' ')) inFile = line.EndsWith(path, StringComparison.Ordinal);
            else if (inFile && line.StartsWith("Rss:", StringComparison.Ordinal)) rss += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        return rss;
    }

    /// <summary>
    /// Owns one mapping from Open until Dispose. Checksum and Read go straight to the mapped
    /// memory, so neither may be called after Dispose.
    /// </summary>
    private sealed unsafe class MappedCode : IDisposable
    {
        private const int PROT_READ = 1, PROT_EXEC = 4, MAP_PRIVATE = 2;
        private readonly byte* _at;
        private readonly int _length;

        private MappedCode(byte* at, int length)
        {
            _at = at;
            _length = length;
        }

        public static MappedCode? Open(string path, int length)
        {
            // Flags of 0 open the file for reading only, which is enough for a private mapping
            // that is never written.
            int fd = open(path, 0);
            if (fd < 0) return null;
            try
            {
                var at = mmap(null, (nuint)length, PROT_READ | PROT_EXEC, MAP_PRIVATE, fd, 0);
                // mmap reports failure as -1, not as null. The mapping outlives the file
                // descriptor, so closing that below is harmless.
                return at == (void*)-1 ? null : new MappedCode((byte*)at, length);
            }
            finally { _ = close(fd); }
        }

        public long Checksum()
        {
            long sum = 0;
            // Multiplying by 31 at each step makes the sum depend on the order of the bytes as
            // well as their values.
            for (int i = 0; i < _length; i++) sum = sum * 31 + _at[i];
            return sum;
        }

        /// <summary>
        /// Copies the bytes out, so the array stays valid after the mapping is gone.
        /// </summary>
        public byte[] Read() => new ReadOnlySpan<byte>(_at, _length).ToArray();

        public void Dispose() => _ = munmap(_at, (nuint)_length);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
        [System.Runtime.InteropServices.DllImport("libc")] private static extern int close(int fd);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] private static extern void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);
        [System.Runtime.InteropServices.DllImport("libc")] private static extern int munmap(void* addr, nuint length);
    }
}
