namespace Engine.ContentDelivery;

/// <summary>What bringing a missing bundle here sends: a patch from a bundle already here (its file in <see cref="PatchSource"/>), or the whole file.</summary>
internal readonly record struct BundleTransfer(CatalogPatch? Patch, string? PatchSource, long Bytes);
