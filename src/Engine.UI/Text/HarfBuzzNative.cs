/*
 * Imports native HarfBuzz functions over raw handles for two sequences. For outlines, a callback
 * table is created, filled through the setters and frozen, then passed to the glyph-drawing call,
 * which reports the outline through those callbacks. For subsetting, an input is created,
 * codepoints are added to its set, and the resulting face is turned into a blob whose bytes can be
 * read. Handles are plain IntPtr values, so nothing here releases them automatically: callers must
 * pair creations with destroys.
 */
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The few native HarfBuzz calls the managed binding does not wrap: glyph outlines (for our own rasteriser) and
/// subsetting (for the content build's font subsets). The library is the one HarfBuzzSharp ships.
/// </summary>
internal static unsafe partial class HarfBuzzNative
{
    private const string Lib = "libHarfBuzzSharp";

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_create")]
    public static partial IntPtr DrawFuncsCreate();

    /// <summary>
    /// Call this after the setters: HarfBuzz ignores later attempts to change a frozen table.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_make_immutable")]
    public static partial void DrawFuncsMakeImmutable(IntPtr funcs);

    /// <summary>
    /// The function pointers are unmanaged, so a managed target needs UnmanagedCallersOnly with the
    /// Cdecl convention, and no exception may escape it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_move_to_func")]
    public static partial void SetMoveTo(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_line_to_func")]
    public static partial void SetLineTo(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_quadratic_to_func")]
    public static partial void SetQuadraticTo(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_cubic_to_func")]
    public static partial void SetCubicTo(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [LibraryImport(Lib, EntryPoint = "hb_draw_funcs_set_close_path_func")]
    public static partial void SetClosePath(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);

    /// <summary>
    /// Callbacks run before this call returns and receive drawData as their second argument, so
    /// whatever it points to must stay valid only until then.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_font_draw_glyph")]
    public static partial void FontDrawGlyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);

    [LibraryImport(Lib, EntryPoint = "hb_subset_input_create_or_fail")]
    public static partial IntPtr SubsetInputCreate();

    /// <summary>
    /// The set belongs to the input; destroying the input ends its use.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_subset_input_unicode_set")]
    public static partial IntPtr SubsetInputUnicodeSet(IntPtr input);

    [LibraryImport(Lib, EntryPoint = "hb_subset_input_destroy")]
    public static partial void SubsetInputDestroy(IntPtr input);

    [LibraryImport(Lib, EntryPoint = "hb_set_add")]
    public static partial void SetAdd(IntPtr set, uint codepoint);

    /// <summary>
    /// Returns zero on failure, otherwise a new face that the caller must release with FaceDestroy.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_subset_or_fail")]
    public static partial IntPtr SubsetOrFail(IntPtr face, IntPtr input);

    [LibraryImport(Lib, EntryPoint = "hb_face_reference_blob")]
    public static partial IntPtr FaceReferenceBlob(IntPtr face);

    [LibraryImport(Lib, EntryPoint = "hb_face_destroy")]
    public static partial void FaceDestroy(IntPtr face);

    /// <summary>
    /// The pointer is borrowed from the blob: copy length bytes before BlobDestroy.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "hb_blob_get_data")]
    public static partial IntPtr BlobGetData(IntPtr blob, out uint length);

    [LibraryImport(Lib, EntryPoint = "hb_blob_destroy")]
    public static partial void BlobDestroy(IntPtr blob);
}
