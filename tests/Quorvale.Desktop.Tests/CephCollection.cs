using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

/// <summary>The runs against the Ceph gateway share one cluster and take turns on it: each cluster is heavy for a busy machine.</summary>
[CollectionDefinition(Name)]
public sealed class CephCollection : ICollectionFixture<CephGateway>
{
    public const string Name = "Ceph gateway";
}
