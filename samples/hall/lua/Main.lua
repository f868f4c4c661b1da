-- Entry point of the sample hall: the shell runs this file, then calls Main().
GlobalListener = GlobalListener or {}

function Main()
    print("sample hall: Main")
end
