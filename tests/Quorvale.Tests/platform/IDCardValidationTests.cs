namespace Quorvale.Tests.Platform;

public sealed class IDCardValidationTests
{
    [Theory]
    [InlineData("11010519491231002X", true)]
    [InlineData("11010519491231002x", true)]
    [InlineData("440304199001011233", true)]
    [InlineData("320102198507175678", true)]
    [InlineData("440304199001011234", false)] // wrong check digit
    [InlineData("11010519491231002Y", false)] // not a digit or X at the end
    [InlineData("110105199002301231", false)] // born on 30 February 1990
    [InlineData("100105199001011230", false)] // 10 is no region
    [InlineData("990105199001011236", false)] // 99 is no region
    [InlineData("010105199001011239", false)] // a leading 0
    [InlineData("1101051949123100a2", false)] // a letter among the first 17
    [InlineData("-10105199001011239", false)]
    [InlineData("110105491231002", true)]
    [InlineData("440304900101123", true)]
    [InlineData("100105900101123", false)] // 10 is no region
    [InlineData("990105900101123", false)]
    [InlineData("010105900101123", false)] // below 10^14
    [InlineData("110105490230002", false)] // 30 February
    [InlineData("1101054912310a2", false)]
    [InlineData("1101051949123100", false)] // 16 characters
    [InlineData("11010519491231002", false)] // 17 characters
    [InlineData("", false)]
    public void An_identity_number_of_either_form_is_accepted_only_with_a_region_a_real_birth_date_and_for_18_characters_the_check_character(string number, bool valid)
    {
        Assert.Equal(valid, IDCardValidation.CheckIDCard(number));
    }

    [Fact]
    public void A_missing_number_is_an_error_for_the_caller()
    {
        Assert.Throws<ArgumentNullException>(() => IDCardValidation.CheckIDCard(null!));
    }
}
