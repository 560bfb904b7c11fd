namespace Vitrine;

/// <summary>The record an export code carries.</summary>
public sealed record ExportData(string OwnerAddress, List<string> ContractAddress);
