/*
 * Binds the recognizer to the native decoder, passing handles as raw IntPtr, so nothing here frees
 * them or checks their order. A decoder starts as settings parsed against ps_args, which ps_init
 * turns into the handle the ps_ calls take. Searches are then registered under names, and
 * ps_set_search selects one between utterances. An utterance runs start, process, end, after which
 * its hypothesis and segments are read.
 */
using System.Runtime.InteropServices;

namespace Companion.Desktop.Services;

/// <summary>The calls into Debian's pocketsphinx and sphinxbase (0.8 / 5prealpha) that the recognizer makes.</summary>
internal static partial class PocketSphinxNative
{
    private const string Ps = "libpocketsphinx.so.3";
    private const string Sb = "libsphinxbase.so.3";

    /// <summary>
    /// TryLoad returns false instead of throwing, so a machine without the libraries gets a null
    /// recognizer from Create rather than a DllNotFoundException at the first call.
    /// </summary>
    public static bool Loads() => NativeLibrary.TryLoad(Ps, out _) && NativeLibrary.TryLoad(Sb, out _);

    [LibraryImport(Ps)]
    public static partial IntPtr ps_args();

    /// <summary>
    /// argv alternates flag and value with no program name: four settings plus "-logfn" make argc
    /// 10. A zero inout asks for new settings, and zero comes back when they are refused.
    /// </summary>
    [LibraryImport(Sb, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr cmd_ln_parse_r(IntPtr inout, IntPtr defn, int argc, string[] argv, int strict);

    [LibraryImport(Ps)]
    public static partial IntPtr ps_init(IntPtr config);

    [LibraryImport(Ps)]
    public static partial int ps_free(IntPtr ps);

    [LibraryImport(Ps)]
    public static partial int ps_start_utt(IntPtr ps);

    /// <summary>
    /// n counts samples, not bytes. Live 20 ms frames pass fullUtt 0; a whole recording in one call
    /// passes 1.
    /// </summary>
    [LibraryImport(Ps)]
    public static partial int ps_process_raw(IntPtr ps, short[] data, nuint n, int noSearch, int fullUtt);

    [LibraryImport(Ps)]
    public static partial int ps_end_utt(IntPtr ps);

    /// <summary>
    /// Returned as a pointer because the decoder owns the text: a string return type would make the
    /// marshaller free it.
    /// </summary>
    [LibraryImport(Ps)]
    public static partial IntPtr ps_get_hyp(IntPtr ps, out int score);

    [LibraryImport(Ps)]
    public static partial IntPtr ps_get_logmath(IntPtr ps);

    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ps_lookup_word(IntPtr ps, string word);

    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ps_set_lm(IntPtr ps, string name, IntPtr lm);

    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ps_set_jsgf_file(IntPtr ps, string name, string path);

    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ps_set_search(IntPtr ps, string name);

    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ps_set_allphone_file(IntPtr ps, string name, string path);

    [LibraryImport(Ps)]
    public static partial IntPtr ps_seg_iter(IntPtr ps);

    /// <summary>
    /// Zero marks the end of the path and ends the caller's loop; continue only with the returned
    /// pointer, as the old one is spent.
    /// </summary>
    [LibraryImport(Ps)]
    public static partial IntPtr ps_seg_next(IntPtr seg);

    [LibraryImport(Ps)]
    public static partial int ps_seg_prob(IntPtr seg, out int ascr, out int lscr, out int lback);

    [LibraryImport(Ps)]
    public static partial int ps_get_n_frames(IntPtr ps);

    [LibraryImport(Ps)]
    public static partial IntPtr ps_seg_word(IntPtr seg);

    [LibraryImport(Ps)]
    public static partial void ps_seg_frames(IntPtr seg, out int start, out int end);

    [LibraryImport(Sb, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void cmd_ln_set_int_r(IntPtr config, string name, long value);

    /// <summary>
    /// Searches take their beams when created, so callers set a value, register the search, then
    /// restore the old one.
    /// </summary>
    [LibraryImport(Sb, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void cmd_ln_set_float_r(IntPtr config, string name, double value);

    [LibraryImport(Sb, StringMarshalling = StringMarshalling.Utf8)]
    public static partial double cmd_ln_float_r(IntPtr config, string name);

    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ps_get_lm(IntPtr ps, string name);

    /// <summary>
    /// Adds a reference, letting the combined model share the decoder's general model.
    /// </summary>
    [LibraryImport(Sb)]
    public static partial IntPtr ngram_model_retain(IntPtr model);

    [LibraryImport(Sb)]
    public static partial IntPtr ngram_model_get_counts(IntPtr model);

    [LibraryImport(Sb)]
    public static partial IntPtr ngram_word(IntPtr model, int wid);

    [LibraryImport(Sb)]
    public static partial int ngram_ng_prob(IntPtr model, int wid, IntPtr history, int historyCount, out int used);

    [LibraryImport(Sb, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ngram_model_read(IntPtr config, string file, int type, IntPtr lmath);

    [LibraryImport(Sb, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ngram_model_set_init(IntPtr config, IntPtr[] models, string[] names, float[] weights, int n);
}
