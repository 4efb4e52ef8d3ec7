/*
 * Turns the bytes of a JPEG file into RGBA pixels in two stages. A Reader walks the marker
 * segments, storing tables and the frame layout, and each scan adds Huffman-decoded coefficients
 * to its components' arrays. Pixels are made when the end marker arrives: Finish dequantizes and
 * inverse-transforms each component into a plane, Upsample brings the planes to full size, and
 * Convert mixes them into colour. Segment parsing and bit reading share one position in the
 * buffer, so each must leave it where the other expects it. A problem at any depth is raised as a
 * Refusal, which Decode turns into a null result and a reason.
 */
using System.Buffers.Binary;

namespace Octoblock.Platform.Imaging;

/// <summary>
/// A JPEG decoder of our own: baseline and progressive Huffman-coded, eight-bit samples, greyscale, YCbCr,
/// RGB and Adobe CMYK or YCCK, any sampling factors from 1 to 4, restart intervals. Everything else
/// (arithmetic coding, 12-bit samples, lossless and hierarchical frames) and every file that is truncated
/// or disagrees with itself is refused with a short reason; nothing is thrown and nothing past the buffer
/// is read. The frame's size is checked against the caller's bound before any pixel memory is taken.
/// </summary>
public static class JpegDecoder
{
    /// <summary>
    /// Decodes <paramref name="data"/> into RGBA pixels (alpha 255); null and why in a few words when it is
    /// no JPEG this decoder takes or its frame is wider or taller than <paramref name="maxSide"/> pixels.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data, int maxSide, out string? error)
    {
        try
        {
            // The span is copied to an array because a class such as Reader cannot hold a span in
            // a field. A fresh Reader per call keeps tables, predictors and position from leaking
            // between images.
            var image = new Reader(data.ToArray(), maxSide).Run();
            error = null;
            return image;
        }
        catch (Refusal refusal)
        {
            // The message passed to Refuse is exactly what the caller sees, so those texts should
            // stay short and readable.
            error = refusal.Message;
            return null;
        }
    }

    /// <summary>Scans taken in one file; encoders write a dozen at most.</summary>
    public const int MaxScans = 256;

    /// <summary>
    /// Private to the decoder, so catching it in Decode cannot swallow an exception of another
    /// kind. It lets deeply nested code such as Fill give up without passing a status back through
    /// each level.
    /// </summary>
    private sealed class Refusal(string message) : Exception(message);

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write "throw Refuse(...)" and the
    /// compiler knows that control ends there, also on the right of a ?? operator.
    /// </summary>
    private static Refusal Refuse(string reason) => new(reason);

    // Zig-zag position to natural (row-major) position within a block.
    private static readonly byte[] Natural =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    // cos((2x + 1) u π / 16) scaled by C(u) / 2, for the separable inverse transform.
    private static readonly float[] Basis = MakeBasis();

    private static float[] MakeBasis()
    {
        // Laid out as basis[x * 8 + u], sample position first and frequency second. The scale is
        // applied once per pass, so rows and columns together give C(u)C(v)/4. For u = 0 the entry
        // is about 0.3536, and two passes multiply a lone DC value by 1/8.
        var basis = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                basis[x * 8 + u] = (float)((u == 0 ? Math.Sqrt(0.5) : 1.0) * Math.Cos((2 * x + 1) * u * Math.PI / 16) / 2);
        return basis;
    }

    /// <summary>
    /// Codes of one length are consecutive numbers, so a code is looked up by comparing it with the
    /// largest of its length and adding an offset; no tree is built. Instances do not change after
    /// construction, so a component may go on holding one after its table slot is given another.
    /// </summary>
    private sealed class Huffman
    {
        // Canonical decoding: for each code length, the largest code, and where its values start.
        public readonly int[] MaxCode = new int[18];
        /// <summary>
        /// Added to a code of the given length to get its index in Values; it may be negative.
        /// </summary>
        public readonly int[] Offset = new int[17];
        public readonly byte[] Values;

        /// <summary>
        /// Takes the sixteen counts of codes per length, and the values in code order. With no
        /// codes of length 1, two of length 2 and one of length 3, the codes are 00, 01 and 100.
        /// Offset[3] is then 2 - 4 = -2, so code 100 (4) finds Values[2].
        /// </summary>
        public Huffman(ReadOnlySpan<byte> counts, byte[] values)
        {
            Values = values;
            int code = 0, k = 0;
            for (int length = 1; length <= 16; length++)
            {
                int n = counts[length - 1];
                // Taken before code and k advance: at this point code is the first code of this
                // length and k the index of its value.
                Offset[length] = k - code;
                code += n;
                k += n;
                // There are only 2^length bit patterns of this length, and those beginning with a
                // shorter code are already counted in code. Three codes of length 1 give 3 > 2 and
                // are refused.
                if (code > 1 << length) throw Refuse("a Huffman table has more codes than fit");
                // -1 marks a length without codes: the code being read is never negative, so the
                // comparison in Decode fails and another bit is read.
                MaxCode[length] = n == 0 ? -1 : code - 1;
                // Appending a zero bit to the next free code gives the first code of the next
                // length.
                code <<= 1;
            }
            MaxCode[17] = int.MaxValue;
        }
    }

    /// <summary>
    /// One colour channel. ReadFrame fills in the geometry, ReadScan sets the tables and clears the
    /// predictor for each scan naming it, and Transform fills Plane from Coefficients at the end.
    /// </summary>
    private sealed class Component
    {
        public int Id, H, V, Table;
        public int BlocksPerLine, BlocksPerColumn; // blocks holding image samples
        public int BlocksPerLineMcu, BlocksPerColumnMcu; // padded to whole MCUs
        public int SampleWidth, SampleHeight; // samples of the image proper at this component's resolution
        /// <summary>
        /// 64 values per block in natural order, blocks in rows of BlocksPerLineMcu. It lasts
        /// through all scans, since progressive scans build on values that earlier ones left here.
        /// </summary>
        public short[] Coefficients = [];
        /// <summary>
        /// Samples at this component's own resolution, in rows of BlocksPerLineMcu * 8 bytes.
        /// Columns beyond its image blocks are left at zero and must not be read as picture.
        /// </summary>
        public byte[] Plane = [];
        /// <summary>
        /// The DC value of the component's previous block in the scan; the stream holds only
        /// differences from it. Cleared at the start of a scan and at each restart marker.
        /// </summary>
        public int DcPredictor;
        public Huffman? Dc, Ac;
    }

    /// <summary>
    /// Holds the state of a single decode, so Run is meant to be called once per instance. The
    /// position only moves forward, and tables stay in force until a later segment replaces them.
    /// </summary>
    private sealed class Reader(byte[] data, int maxSide)
    {
        /// <summary>
        /// Slots stay null until a table arrives; Finish checks the ones that the components name.
        /// </summary>
        private readonly int[][] quantization = new int[4][];
        private readonly Huffman?[] dcTables = new Huffman?[4];
        private readonly Huffman?[] acTables = new Huffman?[4];
        private Component[] components = [];
        private int width, height, hMax, vMax, mcusPerLine, mcusPerColumn;
        private bool progressive, frameSeen;
        /// <summary>
        /// Counted in coding units; zero means no restart markers are expected. The interval stays
        /// in force for later scans until another segment changes it.
        /// </summary>
        private int restartInterval, scans;
        /// <summary>
        /// -1 means no Adobe segment was seen, which Convert treats differently from an explicit 0.
        /// </summary>
        private int adobeTransform = -1;
        /// <summary>
        /// Index of the next unread byte, shared by the segment readers and Fill.
        /// </summary>
        private int position;

        // Entropy-coded data.
        private uint bits;
        /// <summary>
        /// How many low bits of the current byte are still unread; zero makes ReadBit fetch another
        /// byte.
        /// </summary>
        private int bitCount;
        private bool atMarker;
        /// <summary>
        /// Blocks of the current band that still hold no new values. One counter is enough because
        /// ReadScan allows progressive AC scans for a single component only.
        /// </summary>
        private int eobRun;

        /// <summary>
        /// Loops over markers until the end marker yields the picture or something is refused. Each
        /// reader consumes its own segment, and ReadScan also the coded data behind it, so the next
        /// turn again starts at a marker.
        /// </summary>
        public DecodedImage Run()
        {
            if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) throw Refuse("not a JPEG image");
            position = 2;
            bool scanned = false;
            while (true)
            {
                int marker = NextMarker();
                switch (marker)
                {
                    case 0xD9:
                        // A completed scan implies that a frame was read, so Finish can rely on
                        // components, width and height being set.
                        if (!scanned) throw Refuse("the image ends before any image data");
                        return Finish();
                    case 0xC0 or 0xC1 or 0xC2:
                        ReadFrame(marker == 0xC2);
                        break;
                    case 0xC3 or 0xC5 or 0xC6 or 0xC7:
                        throw Refuse("lossless or hierarchical JPEG is not supported");
                    case >= 0xC9 and <= 0xCF and not 0xCC:
                        throw Refuse("arithmetic-coded JPEG is not supported");
                    case 0xC4:
                        ReadHuffmanTables();
                        break;
                    case 0xDB:
                        ReadQuantizationTables();
                        break;
                    case 0xDD:
                        ReadRestartInterval();
                        break;
                    case 0xDA:
                        // Each scan may walk every block again: a file of thousands of tiny ones is no picture.
                        if (++scans > MaxScans) throw Refuse($"more than {MaxScans} scans");
                        ReadScan();
                        scanned = true;
                        break;
                    case 0xEE:
                        ReadAdobe();
                        break;
                    case 0xDC:
                        throw Refuse("a JPEG whose height comes after its data is not supported");
                    case >= 0xD0 and <= 0xD7:
                        throw Refuse("a restart marker outside image data");
                    case 0xD8:
                        throw Refuse("a second start of image");
                    case 0x00:
                        throw Refuse("bytes out of place between segments");
                    case 0x01:
                        break; // a marker without a segment
                    default:
                        SkipSegment();
                        break;
                }
            }
        }

        // Fill bytes (0xFF) may precede a marker; anything else between segments is damage.
        private int NextMarker()
        {
            if (position >= data.Length) throw Refuse("the image is truncated");
            if (data[position] != 0xFF) throw Refuse("bytes out of place between segments");
            while (position < data.Length && data[position] == 0xFF) position++;
            if (position >= data.Length) throw Refuse("the image is truncated");
            return data[position++];
        }

        // A segment's payload: its bounds are checked once, here.
        private (int Start, int End) Segment()
        {
            // The length field counts its own two bytes: a value of 2 is an empty payload and
            // anything smaller is impossible. Position moves past the segment before the payload
            // is parsed, so readers index with the returned bounds instead of position.
            if (position + 2 > data.Length) throw Refuse("the image is truncated");
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(position, 2));
            if (length < 2) throw Refuse("a segment with a bad length");
            int start = position + 2, end = position + length;
            if (end > data.Length) throw Refuse("the image is truncated");
            position = end;
            return (start, end);
        }

        private void SkipSegment() => Segment();

        private void ReadAdobe()
        {
            var (start, end) = Segment();
            // A segment that is too short or lacks the name belongs to some other writer and is
            // passed over without refusal. Twelve bytes are needed because the transform code is
            // read from offset 11.
            if (end - start >= 12 && data.AsSpan(start, 5).SequenceEqual("Adobe"u8)) adobeTransform = data[start + 11];
        }

        private void ReadRestartInterval()
        {
            var (start, end) = Segment();
            if (end - start != 2) throw Refuse("a restart interval segment of the wrong length");
            restartInterval = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start, 2));
        }

        private void ReadQuantizationTables()
        {
            var (at, end) = Segment();
            // One segment may carry several tables back to back, so the loop runs until the
            // payload is used up.
            while (at < end)
            {
                int precision = data[at] >> 4, id = data[at] & 15;
                at++;
                if (id > 3 || precision > 1) throw Refuse("a bad quantization table");
                int size = precision == 0 ? 64 : 128;
                if (at + size > end) throw Refuse("a quantization table runs past its segment");
                // The file lists entries in zig-zag order; they are stored in natural order so
                // that index i in Transform means the same frequency in the table and in the
                // block.
                var table = new int[64];
                for (int k = 0; k < 64; k++)
                    table[Natural[k]] = precision == 0 ? data[at + k] : BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 2 * k, 2));
                quantization[id] = table;
                at += size;
            }
        }

        private void ReadHuffmanTables()
        {
            var (at, end) = Segment();
            while (at < end)
            {
                // One byte for kind and number plus sixteen counts must be present before any of
                // them is read.
                if (at + 17 > end) throw Refuse("a Huffman table runs past its segment");
                int kind = data[at] >> 4, id = data[at] & 15;
                if (kind > 1 || id > 3) throw Refuse("a bad Huffman table");
                var counts = data.AsSpan(at + 1, 16);
                int total = 0;
                foreach (var c in counts) total += c;
                at += 17;
                // Values are single bytes, so more than 256 cannot be distinct. The second test
                // keeps the slice below inside this segment, not merely inside the file.
                if (total > 256 || at + total > end) throw Refuse("a Huffman table runs past its segment");
                var table = new Huffman(counts, data.AsSpan(at, total).ToArray());
                at += total;
                (kind == 0 ? dcTables : acTables)[id] = table;
            }
        }

        private void ReadFrame(bool isProgressive)
        {
            // A second frame would replace the components and discard the coefficients already
            // decoded.
            if (frameSeen) throw Refuse("a second frame header");
            frameSeen = true;
            progressive = isProgressive;
            var (at, end) = Segment();
            if (end - at < 6) throw Refuse("a frame header too short");
            if (data[at] != 8) throw Refuse($"{data[at]}-bit JPEG is not supported");
            height = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 1, 2));
            width = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 3, 2));
            int count = data[at + 5];
            if (height == 0) throw Refuse("a JPEG whose height comes after its data is not supported");
            if (width == 0) throw Refuse("an image without pixels");
            // Must stay ahead of the component loops below: the coefficient arrays are sized from
            // these two numbers, and a tiny file can claim 65535 by 65535.
            if (width > maxSide || height > maxSide) throw Refuse($"{width} x {height} pixels is over {maxSide} x {maxSide}");
            if (count is not (1 or 3 or 4)) throw Refuse($"a JPEG of {count} colour components is not supported");
            if (end - at != 6 + 3 * count) throw Refuse("a frame header of the wrong length");
            components = new Component[count];
            for (int i = 0; i < count; i++)
            {
                int p = at + 6 + 3 * i;
                var c = new Component { Id = data[p], H = data[p + 1] >> 4, V = data[p + 1] & 15, Table = data[p + 2] };
                if (c.H is < 1 or > 4 || c.V is < 1 or > 4) throw Refuse("bad sampling factors");
                if (c.Table > 3) throw Refuse("a bad quantization table number");
                // ReadScan finds components by id, so a repeated id would leave the later one out
                // of reach.
                for (int j = 0; j < i; j++)
                    if (components[j].Id == c.Id) throw Refuse("two components with one id");
                components[i] = c;
            }
            hMax = components.Max(c => c.H);
            vMax = components.Max(c => c.V);
            // A single component is coded one block at a time whatever its factors say.
            if (count == 1) components[0].H = components[0].V = hMax = vMax = 1;
            // Rounds up to whole coding units: 100 pixels with hMax 2 need (100 + 15) / 16 = 7
            // units of 16 pixels.
            mcusPerLine = (width + 8 * hMax - 1) / (8 * hMax);
            mcusPerColumn = (height + 8 * vMax - 1) / (8 * vMax);
            foreach (var c in components)
            {
                // Rounds up, so an odd edge still has a sample. At width 100 and hMax 2, a
                // component with H = 1 has 50 samples in 7 blocks. One with H = 2 has 100 samples
                // in 13 blocks, but a row is stored as 14, because interleaved scans also code the
                // padding block.
                c.SampleWidth = (width * c.H + hMax - 1) / hMax;
                c.SampleHeight = (height * c.V + vMax - 1) / vMax;
                c.BlocksPerLine = (c.SampleWidth + 7) / 8;
                c.BlocksPerColumn = (c.SampleHeight + 7) / 8;
                c.BlocksPerLineMcu = mcusPerLine * c.H;
                c.BlocksPerColumnMcu = mcusPerColumn * c.V;
                c.Coefficients = new short[c.BlocksPerLineMcu * c.BlocksPerColumnMcu * 64];
            }
        }

        /// <summary>
        /// Checks the scan header completely before DecodeScan touches any coefficient. The segment
        /// covers only the header; the coded data starts at position right after it.
        /// </summary>
        private void ReadScan()
        {
            if (!frameSeen) throw Refuse("image data before the frame header");
            var (at, end) = Segment();
            // The zero for an empty payload fails the next test, which also fixes the exact
            // length, so the reads below stay within the segment.
            int count = end > at ? data[at] : 0;
            if (count < 1 || count > 4 || end - at != 4 + 2 * count) throw Refuse("a bad scan header");
            var scan = new Component[count];
            for (int i = 0; i < count; i++)
            {
                int id = data[at + 1 + 2 * i], tables = data[at + 2 + 2 * i];
                var c = Array.Find(components, x => x.Id == id) ?? throw Refuse("a scan names a component the frame has not");
                if (Array.IndexOf(scan, c) >= 0) throw Refuse("a scan names a component twice");
                if ((tables >> 4) > 3 || (tables & 15) > 3) throw Refuse("a bad Huffman table number");
                // The table in force now is kept on the component. It may be null here; whether
                // this scan needs it is settled further down.
                c.Dc = dcTables[tables >> 4];
                c.Ac = acTables[tables & 15];
                scan[i] = c;
            }
            int p = at + 1 + 2 * count;
            int ss = data[p], se = data[p + 1], ah = data[p + 2] >> 4, al = data[p + 2] & 15;
            if (progressive)
            {
                // A progressive scan carries either DC alone (0 to 0) or a band of AC values,
                // never both. A refinement adds exactly one bit, so the earlier bit position must
                // be one above the new one: ah = 2 goes with al = 1.
                if (ss > 63 || se > 63 || ss > se || (ss == 0) != (se == 0) || ah > 13 || al > 13 || (ah != 0 && ah != al + 1))
                    throw Refuse("a bad progressive scan");
                if (ss > 0 && count != 1) throw Refuse("a progressive scan of AC values for several components");
            }
            else
            {
                // Baseline encoders are not all tidy about these fields: the whole block is coded regardless.
                ss = 0;
                se = 63;
                ah = al = 0;
            }
            if (count > 1 && scan.Sum(c => c.H * c.V) > 10) throw Refuse("more than ten blocks in one coding unit");
            foreach (var c in scan)
            {
                // A first DC pass needs no AC table, and a DC refinement reads raw bits and needs
                // no table at all. A baseline scan has been set to 0 to 63 above and needs both.
                bool needsDc = ss == 0 && ah == 0, needsAc = se > 0;
                if ((needsDc && c.Dc == null) || (needsAc && c.Ac == null)) throw Refuse("a scan names a missing Huffman table");
                c.DcPredictor = 0;
            }
            DecodeScan(scan, ss, se, ah, al);
        }

        /// <summary>
        /// Walks the blocks in the order they were coded. A scan of one component covers just the
        /// blocks holding image samples, while an interleaved scan covers whole coding units with H
        /// × V blocks from each component, padding included.
        /// </summary>
        private void DecodeScan(Component[] scan, int ss, int se, int ah, int al)
        {
            ResetBits();
            eobRun = 0;
            bool single = scan.Length == 1;
            int units = single
                ? scan[0].BlocksPerLine * scan[0].BlocksPerColumn
                : mcusPerLine * mcusPerColumn;
            int sinceRestart = 0;
            for (int unit = 0; unit < units; unit++)
            {
                // Tested before a unit rather than after, so no marker is demanded behind the last
                // unit of the scan.
                if (restartInterval > 0 && sinceRestart == restartInterval)
                {
                    Restart(scan);
                    sinceRestart = 0;
                }
                if (single)
                {
                    var c = scan[0];
                    int row = unit / c.BlocksPerLine, column = unit % c.BlocksPerLine;
                    // Rows are counted with BlocksPerLine but addressed with BlocksPerLineMcu.
                    // Using one number for both would skew the picture wherever padding blocks
                    // exist, as with 13 coded blocks in a stored row of 14.
                    DecodeBlock(c, (row * c.BlocksPerLineMcu + column) * 64, ss, se, ah, al);
                }
                else
                {
                    int mcuRow = unit / mcusPerLine, mcuColumn = unit % mcusPerLine;
                    foreach (var c in scan)
                        for (int v = 0; v < c.V; v++)
                            for (int h = 0; h < c.H; h++)
                            {
                                int row = mcuRow * c.V + v, column = mcuColumn * c.H + h;
                                DecodeBlock(c, (row * c.BlocksPerLineMcu + column) * 64, ss, se, ah, al);
                            }
                }
                sinceRestart++;
            }
            // The data ends at the next marker; whatever padding bits are left of the last byte are dropped.
            SkipToMarker();
        }

        private void DecodeBlock(Component c, int at, int ss, int se, int ah, int al)
        {
            // The slice is a view into the component's array, so writes through it persist for
            // later scans and for Transform.
            var block = c.Coefficients.AsSpan(at, 64);
            if (!progressive) DecodeBaseline(c, block);
            else if (ss == 0)
            {
                if (ah == 0)
                {
                    // The predictor stays in the scan's reduced precision and only the stored
                    // value is scaled: predictor 5 with al = 1 is stored as 10.
                    c.DcPredictor += Extend(Decode(c.Dc!));
                    block[0] = Coefficient(c.DcPredictor * (1 << al));
                }
                else if (ReadBit() != 0) block[0] |= (short)(1 << al);
            }
            else if (ah == 0) DecodeAcFirst(c, block, ss, se, al);
            else DecodeAcRefine(c, block, ss, se, al);
        }

        private void DecodeBaseline(Component c, Span<short> block)
        {
            // DC is a difference and AC values are stored as they are. Checking the running sum at
            // each block also keeps the predictor from growing without bound.
            c.DcPredictor += Extend(Decode(c.Dc!));
            block[0] = Coefficient(c.DcPredictor);
            for (int k = 1; k < 64;)
            {
                int rs = Decode(c.Ac!);
                // The high half is the number of zeros to skip, the low half the bit count of the
                // value after them. 0x23 skips two positions and then reads a three-bit value.
                int r = rs >> 4, s = rs & 15;
                if (s == 0)
                {
                    // A run of 15 without a value means sixteen zeros and the block goes on; any
                    // other run without a value ends it, leaving the rest untouched.
                    if (r != 15) break; // end of block
                    k += 16;
                    continue;
                }
                k += r;
                if (k > 63) throw Refuse("a block with more than 64 values");
                block[Natural[k]] = Coefficient(ExtendBits(s));
                k++;
            }
        }

        /// <summary>
        /// First pass over a band. Values arrive without their low al bits and are scaled back up,
        /// so later refinements can fill those bits in.
        /// </summary>
        private void DecodeAcFirst(Component c, Span<short> block, int ss, int se, int al)
        {
            if (eobRun > 0)
            {
                eobRun--;
                return;
            }
            for (int k = ss; k <= se;)
            {
                int rs = Decode(c.Ac!);
                int r = rs >> 4, s = rs & 15;
                if (s == 0)
                {
                    if (r < 15)
                    {
                        // The run includes the present block, which is finished here, hence the
                        // -1. With r = 2 and extra bits 01 it is 3 + 1 = 4, so the next four
                        // blocks return at once.
                        eobRun = (1 << r) - 1 + (r > 0 ? ReadBits(r) : 0);
                        break;
                    }
                    k += 16;
                    continue;
                }
                k += r;
                if (k > se) throw Refuse("a block with values past its band");
                block[Natural[k]] = Coefficient(ExtendBits(s) * (1 << al));
                k++;
            }
        }

        // Refinement: one more bit for each value already non-zero, and new values of magnitude 1 placed
        // after the right number of zero-history positions.
        private void DecodeAcRefine(Component c, Span<short> block, int ss, int se, int al)
        {
            // The new bit's weight with either sign: for al = 1 they are 2 and -2.
            int p1 = 1 << al, m1 = -1 << al;
            int k = ss;
            if (eobRun <= 0)
            {
                for (; k <= se;)
                {
                    int rs = Decode(c.Ac!);
                    int r = rs >> 4, s = rs & 15;
                    int value = 0;
                    if (s == 0)
                    {
                        if (r < 15)
                        {
                            // No -1 here, unlike the first pass: this block still has old values
                            // to refine below, and the common eobRun-- at the end counts it.
                            eobRun = (1 << r) + (r > 0 ? ReadBits(r) : 0);
                            break;
                        }
                    }
                    else
                    {
                        if (s != 1) throw Refuse("a bad refinement value");
                        // The sign bit comes before the correction bits of the values passed on
                        // the way, so it must be read now, though the position is found only in
                        // the loop.
                        value = ReadBit() != 0 ? p1 : m1;
                    }
                    // Walks on until r zero positions have been passed and one more is found.
                    // Values already non-zero each take a correction bit and do not count towards
                    // r. With s = 0 and r = 15 this passes sixteen zeros and writes nothing.
                    bool reached = false;
                    while (k <= se)
                    {
                        int z = Natural[k];
                        k++;
                        if (block[z] != 0) RefineOne(block, z, p1, m1);
                        else if (r-- == 0)
                        {
                            if (value != 0) block[z] = (short)value;
                            reached = true;
                            break;
                        }
                    }
                    if (value != 0 && !reached) throw Refuse("a block with values past its band");
                }
            }
            if (eobRun > 0)
            {
                // Starts from wherever k stopped, so values met before the end-of-band code are
                // not refined twice. When the run began in an earlier block, k is still ss and the
                // whole band is covered.
                for (; k <= se; k++)
                {
                    int z = Natural[k];
                    if (block[z] != 0) RefineOne(block, z, p1, m1);
                }
                eobRun--;
            }
        }

        private void RefineOne(Span<short> block, int z, int p1, int m1)
        {
            // The correction bit must be consumed even when the value stays as it is, or later
            // codes would be read out of step.
            if (ReadBit() == 0) return;
            if ((block[z] & p1) != 0) return;
            // Moves the value away from zero: with p1 = 2, 4 becomes 6 and -4 becomes -6.
            block[z] = Coefficient(block[z] + (block[z] >= 0 ? p1 : m1));
        }

        // Values beyond what sixteen bits hold come only from damaged data.
        private static short Coefficient(int value)
        {
            if (value is < short.MinValue or > short.MaxValue) throw Refuse("a value out of range");
            return (short)value;
        }

        /// <summary>
        /// Called between units. Predictors and the end-of-band run start afresh so that the data
        /// after the marker decodes without what came before it.
        /// </summary>
        private void Restart(Component[] scan)
        {
            ResetBits();
            // The marker sits where the reader stopped: RST0 to RST7, possibly after fill bytes.
            if (position + 1 >= data.Length || data[position] != 0xFF) throw Refuse("a restart marker is missing");
            int at = position;
            while (at < data.Length && data[at] == 0xFF) at++;
            if (at >= data.Length || data[at] is < 0xD0 or > 0xD7) throw Refuse("a restart marker is missing");
            position = at + 1;
            eobRun = 0;
            foreach (var c in scan) c.DcPredictor = 0;
        }

        private void ResetBits()
        {
            bits = 0;
            bitCount = 0;
            atMarker = false;
        }

        // Skips what is left of the scan's bytes up to the marker that ends it.
        private void SkipToMarker()
        {
            ResetBits();
            while (position < data.Length)
            {
                // A 0xFF followed by 0x00 is a data byte and restart markers belong to the scan,
                // so neither ends it. Position is left on the 0xFF itself, which is what
                // NextMarker expects.
                if (data[position] == 0xFF && position + 1 < data.Length && data[position + 1] != 0x00
                    && data[position + 1] is not (>= 0xD0 and <= 0xD7))
                    return;
                position++;
            }
            throw Refuse("the image is truncated");
        }

        private int ReadBit()
        {
            if (bitCount == 0) Fill();
            bitCount--;
            // Bits are taken from the most significant end; used ones stay in the variable above
            // bitCount and are masked off.
            return (int)(bits >> bitCount) & 1;
        }

        private int ReadBits(int n)
        {
            int value = 0;
            for (int i = 0; i < n; i++) value = (value << 1) | ReadBit();
            return value;
        }

        // One byte at a time; a stuffed 0xFF 0x00 is one 0xFF. At a marker or the end the data has run out:
        // a clean file never asks for bits there.
        private void Fill()
        {
            // Called only when the previous byte is used up, with no read-ahead. Position
            // therefore stands right behind the last byte used, and Restart relies on finding its
            // marker there.
            if (atMarker || position >= data.Length) throw Refuse(position >= data.Length ? "the image is truncated" : "image data runs short");
            byte b = data[position];
            if (b == 0xFF)
            {
                if (position + 1 >= data.Length) throw Refuse("the image is truncated");
                if (data[position + 1] != 0x00)
                {
                    atMarker = true;
                    throw Refuse("image data runs short");
                }
                position += 2;
            }
            else position++;
            bits = b;
            bitCount = 8;
        }

        /// <summary>
        /// Lengthens the code by one bit at a time until it falls within the codes of its length.
        /// Sixteen bits without a match mean that the pattern is not in the table.
        /// </summary>
        private int Decode(Huffman table)
        {
            int code = 0;
            for (int length = 1; length <= 16; length++)
            {
                code = (code << 1) | ReadBit();
                if (code <= table.MaxCode[length])
                {
                    int index = code + table.Offset[length];
                    if ((uint)index >= (uint)table.Values.Length) throw Refuse("a bad Huffman code");
                    return table.Values[index];
                }
            }
            throw Refuse("a bad Huffman code");
        }

        private int Extend(int s)
        {
            // Limits the size of a DC difference to 11 bits, so one step is at most 2047 either
            // way. Size zero has no bits to read and means no change.
            if (s > 11) throw Refuse("a DC difference out of range");
            return s == 0 ? 0 : ExtendBits(s);
        }

        private int ExtendBits(int s)
        {
            int v = ReadBits(s);
            // Patterns with a leading 0 stand for negative values. For s = 3, 101 is 5, while 010
            // is 2, below 4, and becomes 2 - 8 + 1 = -5.
            return v < 1 << (s - 1) ? v - (1 << s) + 1 : v;
        }

        private DecodedImage Finish()
        {
            foreach (var c in components)
            {
                // Looked up only now, so a quantization table may arrive anywhere before the end
                // marker. The missing case is refused before the RGBA buffer is allocated.
                var q = quantization[c.Table] ?? throw Refuse("a component names a missing quantization table");
                Transform(c, q);
            }
            var rgba = new byte[width * height * 4];
            var planes = components.Select(Upsample).ToArray();
            Convert(planes, rgba);
            return new DecodedImage(width, height, rgba);
        }

        // Dequantizes and inverse-transforms every block into the component's plane of samples.
        private static void Transform(Component c, int[] q)
        {
            // The stride includes padding blocks, but only blocks with image samples are
            // transformed, so the plane is BlocksPerColumn blocks high.
            int stride = c.BlocksPerLineMcu * 8;
            c.Plane = new byte[stride * c.BlocksPerColumn * 8];
            // Allocated outside the loops: stack memory is released only when the method returns,
            // so doing this per block would exhaust the stack on a large picture.
            Span<float> input = stackalloc float[64];
            Span<float> temp = stackalloc float[64];
            for (int row = 0; row < c.BlocksPerColumn; row++)
                for (int column = 0; column < c.BlocksPerLine; column++)
                {
                    var block = c.Coefficients.AsSpan((row * c.BlocksPerLineMcu + column) * 64, 64);
                    for (int i = 0; i < 64; i++) input[i] = block[i] * q[i];
                    // Rows: temp[y, x] = Σu input[y, u] · basis[x, u].
                    for (int y = 0; y < 8; y++)
                        for (int x = 0; x < 8; x++)
                        {
                            float sum = 0;
                            for (int u = 0; u < 8; u++) sum += input[y * 8 + u] * Basis[x * 8 + u];
                            temp[y * 8 + x] = sum;
                        }
                    int origin = row * 8 * stride + column * 8;
                    for (int x = 0; x < 8; x++)
                        for (int y = 0; y < 8; y++)
                        {
                            float sum = 0;
                            for (int v = 0; v < 8; v++) sum += temp[v * 8 + x] * Basis[y * 8 + v];
                            // Samples are coded around zero, and 128 shifts them back to 0 to 255.
                            // A block with only a dequantized DC of 80 gives 80 / 8 + 128 = 138
                            // throughout. Rounding errors and coarse quantization can overshoot,
                            // hence the clamp.
                            int sample = (int)MathF.Round(sum + 128);
                            c.Plane[origin + y * stride + x] = (byte)Math.Clamp(sample, 0, 255);
                        }
                }
        }

        // The component at full resolution, width × height, rows packed. Halved chroma is interpolated
        // (a quarter of the neighbour), as the common decoders do; other factors repeat samples.
        private byte[] Upsample(Component c)
        {
            int stride = c.BlocksPerLineMcu * 8;
            var plane = new byte[width * height];
            // The quotients count only when both divisions are exact; factors such as 3 over 2 go
            // to the general branch.
            int sx = hMax / c.H, sy = vMax / c.V;
            bool whole = hMax % c.H == 0 && vMax % c.V == 0;
            if (whole && sx == 1 && sy == 1)
            {
                for (int y = 0; y < height; y++) c.Plane.AsSpan(y * stride, width).CopyTo(plane.AsSpan(y * width));
            }
            else if (whole && sx == 2 && sy == 1) UpsampleH2V1(c, stride, plane);
            else if (whole && sx == 2 && sy == 2) UpsampleH2V2(c, stride, plane);
            else if (whole && sx == 1 && sy == 2) UpsampleH1V2(c, stride, plane);
            else
            {
                for (int y = 0; y < height; y++)
                {
                    // Scales the position down and repeats samples: with H = 2 and hMax = 3,
                    // columns 0 to 5 read samples 0, 0, 1, 2, 2, 3. The limits keep reads off the
                    // padding.
                    int source = Math.Min(y * c.V / vMax, c.SampleHeight - 1) * stride;
                    for (int x = 0; x < width; x++) plane[y * width + x] = c.Plane[source + Math.Min(x * c.H / hMax, c.SampleWidth - 1)];
                }
            }
            return plane;
        }

        private void UpsampleH2V1(Component c, int stride, byte[] plane)
        {
            // Twice the rounded-up sample width, so at an odd width it is one longer than the
            // output row and the extra sample is dropped in the copy.
            var row = new byte[c.SampleWidth * 2];
            for (int y = 0; y < height; y++)
            {
                WidenRow(c.Plane.AsSpan(y * stride, c.SampleWidth), row);
                row.AsSpan(0, width).CopyTo(plane.AsSpan(y * width));
            }
        }

        private static void WidenRow(ReadOnlySpan<byte> input, Span<byte> output)
        {
            int n = input.Length;
            // A lone sample has no neighbour, and the general path would read input[1].
            if (n == 1)
            {
                output[0] = output[1] = input[0];
                return;
            }
            // The outer samples are copied unchanged and the rest are three parts own sample and
            // one part nearer neighbour. Input 10, 20 gives 10, 13, 17, 20. Rounding alternates
            // between adding 1 and 2, so halves do not lean in one direction.
            output[0] = input[0];
            output[1] = (byte)((input[0] * 3 + input[1] + 2) >> 2);
            for (int i = 1; i < n - 1; i++)
            {
                int here = input[i] * 3;
                output[2 * i] = (byte)((here + input[i - 1] + 1) >> 2);
                output[2 * i + 1] = (byte)((here + input[i + 1] + 2) >> 2);
            }
            output[2 * n - 2] = (byte)((input[n - 1] * 3 + input[n - 2] + 1) >> 2);
            output[2 * n - 1] = input[n - 1];
        }

        private void UpsampleH1V2(Component c, int stride, byte[] plane)
        {
            for (int y = 0; y < height; y++)
            {
                // Even rows lie nearer the source row above, odd rows nearer the one below. At the
                // top and bottom the neighbour is limited to the row itself, which then counts
                // four times out of four.
                int sourceRow = y / 2, bias = y % 2 == 0 ? 1 : 2;
                int neighbour = y % 2 == 0 ? Math.Max(sourceRow - 1, 0) : Math.Min(sourceRow + 1, c.SampleHeight - 1);
                var near = c.Plane.AsSpan(sourceRow * stride, width);
                var far = c.Plane.AsSpan(neighbour * stride, width);
                var output = plane.AsSpan(y * width, width);
                for (int x = 0; x < width; x++) output[x] = (byte)((near[x] * 3 + far[x] + bias) >> 2);
            }
        }

        private void UpsampleH2V2(Component c, int stride, byte[] plane)
        {
            int n = c.SampleWidth;
            var row = new byte[n * 2];
            var sums = new int[n];
            for (int y = 0; y < height; y++)
            {
                // Each output row weighs its own source row 3 and the nearer neighbour row 1.
                int sourceRow = y / 2;
                int neighbour = y % 2 == 0 ? Math.Max(sourceRow - 1, 0) : Math.Min(sourceRow + 1, c.SampleHeight - 1);
                var near = c.Plane.AsSpan(sourceRow * stride, n);
                var far = c.Plane.AsSpan(neighbour * stride, n);
                // Kept at four times the sample scale and not rounded yet. The horizontal step
                // multiplies by four again, so a single shift by 4 rounds once; rounding in both
                // directions would lose accuracy.
                for (int i = 0; i < n; i++) sums[i] = near[i] * 3 + far[i];
                if (n == 1) row[0] = row[1] = (byte)((sums[0] * 4 + 8) >> 4);
                else
                {
                    // The edge sample stands in for its missing neighbour, hence the factor 4.
                    // Elsewhere the four samples involved weigh 9, 3, 3 and 1 sixteenths, and the
                    // added 8 and 7 alternate to balance the rounding.
                    row[0] = (byte)((sums[0] * 4 + 8) >> 4);
                    row[1] = (byte)((sums[0] * 3 + sums[1] + 7) >> 4);
                    for (int i = 1; i < n - 1; i++)
                    {
                        row[2 * i] = (byte)((sums[i] * 3 + sums[i - 1] + 8) >> 4);
                        row[2 * i + 1] = (byte)((sums[i] * 3 + sums[i + 1] + 7) >> 4);
                    }
                    row[2 * n - 2] = (byte)((sums[n - 1] * 3 + sums[n - 2] + 8) >> 4);
                    row[2 * n - 1] = (byte)((sums[n - 1] * 4 + 7) >> 4);
                }
                row.AsSpan(0, width).CopyTo(plane.AsSpan(y * width));
            }
        }

        private void Convert(byte[][] planes, byte[] rgba)
        {
            int count = planes.Length;
            // Adobe's marker says what three or four components hold; without it three are YCbCr unless
            // their ids spell R, G, B, and four are plain CMYK.
            bool rgb = count == 3 && (adobeTransform == 0
                || (adobeTransform < 0 && components[0].Id == 'R' && components[1].Id == 'G' && components[2].Id == 'B'));
            // Three components with a non-zero transform are taken as YCbCr, but for four an
            // unfamiliar code is refused rather than guessed at.
            if (count == 4 && adobeTransform is not (-1 or 0 or 2)) throw Refuse("a CMYK JPEG of an unknown colour transform");
            bool ycck = count == 4 && adobeTransform == 2;
            for (int i = 0, o = 0; i < width * height; i++, o += 4)
            {
                int r, g, b;
                if (count == 1) r = g = b = planes[0][i];
                else if (rgb)
                {
                    r = planes[0][i];
                    g = planes[1][i];
                    b = planes[2][i];
                }
                else if (count == 3) (r, g, b) = FromYCbCr(planes[0][i], planes[1][i], planes[2][i]);
                else
                {
                    // Inks as Adobe writes them, inverted (255 is none); YCCK holds the inverted C, M, Y as YCbCr.
                    int c = planes[0][i], m = planes[1][i], y = planes[2][i], k = planes[3][i];
                    if (ycck)
                    {
                        var (cr, mg, yl) = FromYCbCr(c, m, y);
                        (c, m, y) = (255 - cr, 255 - mg, 255 - yl);
                    }
                    // With inverted inks, colour and black both act as shares of light let
                    // through, so they multiply. 255 and 255 stay 255, and 128 with 128 gives
                    // (16384 + 127) / 255 = 64. Adding 127 rounds to nearest.
                    r = (c * k + 127) / 255;
                    g = (m * k + 127) / 255;
                    b = (y * k + 127) / 255;
                }
                rgba[o] = (byte)r;
                rgba[o + 1] = (byte)g;
                rgba[o + 2] = (byte)b;
                rgba[o + 3] = 255;
            }
        }

        // Sixteen-bit fixed point with the same rounding as the reference decoder, so colours match it exactly.
        private const int Half = 1 << 15;
        private static readonly int CrToR = Fix(1.40200), CbToB = Fix(1.77200), CrToG = Fix(0.71414), CbToG = Fix(0.34414);

        /// <summary>
        /// Adding 0.5 before the cast rounds to nearest, which holds for positive factors; the
        /// minus signs are applied in FromYCbCr instead.
        /// </summary>
        private static int Fix(double x) => (int)(x * 65536 + 0.5);

        /// <summary>
        /// Chroma is centred on 128, so 128 for both leaves grey. With cr = 228, red gains (91881 *
        /// 100 + 32768) &gt;&gt; 16 = 140. Green sums both products before the shift so that it is
        /// rounded once, and the clamp catches combinations outside the RGB range.
        /// </summary>
        private static (int, int, int) FromYCbCr(int y, int cb, int cr)
        {
            cb -= 128;
            cr -= 128;
            int r = y + ((CrToR * cr + Half) >> 16);
            int g = y + ((-CbToG * cb - CrToG * cr + Half) >> 16);
            int b = y + ((CbToB * cb + Half) >> 16);
            return (Math.Clamp(r, 0, 255), Math.Clamp(g, 0, 255), Math.Clamp(b, 0, 255));
        }
    }
}
