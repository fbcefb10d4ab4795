/*
 * Gives the tests a class to call by name: overloads that differ in argument type, a creation
 * counter, and a private method behind a public one.
 */
namespace IL;

public class Greeter
{
    public static int Created;

    readonly string greeting;

    public Greeter()
        : this("hello")
    {
    }

    public Greeter(string greeting)
    {
        this.greeting = greeting;
        Created++;
    }

    public static int Add(int a, int b) => a + b;

    public static string Add(string a, string b) => a + "+" + b;

    public string Greet(string name) => greeting + " " + name;

    int Secret() => 42;

    public int Reveal() => Secret();
}
