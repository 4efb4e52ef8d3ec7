using Octoblock.Configuration;

namespace Octoblock.Tests.Services;

public sealed class StoreLinkTests
{
    [Theory]
    [InlineData("com.octoblock.puzzle", "https://play.google.com/store/apps/details?id=com.octoblock.puzzle")]
    // An id from downloaded data cannot add parameters, leave the page or end the address.
    [InlineData("a&b=1#x", "https://play.google.com/store/apps/details?id=a%26b%3D1%23x")]
    [InlineData("../../evil", "https://play.google.com/store/apps/details?id=..%2F..%2Fevil")]
    [InlineData("x y\n", "https://play.google.com/store/apps/details?id=x%20y%0A")]
    public void A_store_link_is_the_store_web_page_with_the_id_escaped(string id, string link) =>
        Assert.Equal(link, AppValues.StoreLink(id));
}
