namespace Ovrane.Core.Tests.Startup;

public sealed class AppPackageTests
{
    [Theory]
    [InlineData("Assets/HotUpdateResources/Main/Dll/A.bytes", "Poker", "Assets/HotUpdateResources/Poker/Dll/A.bytes")]
    [InlineData("Assets/HotUpdateResources/Main/Dll/A.bytes", null, "Assets/HotUpdateResources/Main/Dll/A.bytes")]
    [InlineData("Assets/HotUpdateResources/Main/Dll/A.bytes", "Main", "Assets/HotUpdateResources/Main/Dll/A.bytes")]
    [InlineData("Assets/HotUpdateResources/Main/Dll/Main/A.bytes", "Poker", "Assets/HotUpdateResources/Poker/Dll/Poker/A.bytes")]
    [InlineData("Assets/HotUpdateResources/Main/Dll/A.bytes", "", "Assets/HotUpdateResources//Dll/A.bytes")]
    // Left to right without overlap: the second "Main" lost its leading slash to the first match.
    [InlineData("/Main/Main/x", "Poker", "/Poker/Main/x")]
    [InlineData("Assets/HotUpdateResources/main/A.bytes", "Poker", "Assets/HotUpdateResources/main/A.bytes")]
    [InlineData("Main/A.bytes", "Poker", "Main/A.bytes")]
    [InlineData("Assets/Mainland/A.bytes", "Poker", "Assets/Mainland/A.bytes")]
    public void CheckPackage_rewrites_every_main_package_folder_of_the_path_in_place(string path, string? package, string expected)
    {
        AppPackage.CheckPackage(ref path, package);

        Assert.Equal(expected, path);
    }

    [Fact]
    public void The_package_names_and_the_hot_update_folder_are_fixed()
    {
        Assert.Equal("Assets/HotUpdateResources/Main", AppPackage.HotUpdatePath);
        Assert.Equal("Main", AppPackage.MainPackage);
        Assert.Equal("Poker", AppPackage.AddPackage);
    }
}
